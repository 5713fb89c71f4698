/*
 * Tests the audio manager, the music button and the per-unit sound component on an engine whose
 * audio output records the clips it is asked to play. Record, Manager and Standard set up the
 * sound list. The manager turns each record into an AudioSource, finds sounds by name and treats
 * "theme" as the music. The theme starts by itself, so tests that count effects step once and then
 * clear Played. Volumes are checked both on the record and on its source, because the manager has
 * to keep the two equal.
 */
using static Palisade.Game.Tests.ProductionFixture;

namespace Palisade.Game.Tests;

public class AudioTests
{
    /// <summary>
    /// The clip's name is derived from the record's, so a test can tell from Played which sound was
    /// asked for.
    /// </summary>
    private static SoundClip Record(string name, float volume = 1, bool loop = false)
        => new() { name = name, clip = "clip." + name, volume = volume, pitch = 1, loop = loop };

    /// <summary>
    /// The sounds are handed over in the set-up callback, because the manager makes its sources
    /// from them before the first step.
    /// </summary>
    private static AudioManager Manager(Engine engine, params SoundClip[] sounds)
        => Add<AudioManager>(engine, "audio", a => a.sounds = sounds);

    /// <summary>
    /// Makes new records at each call, since the manager writes the source and volume into them.
    /// The theme must stay first: a test reads it as sounds[0].
    /// </summary>
    private static SoundClip[] Standard() => new[]
    {
        Record("theme", 0.3f, loop: true), Record("click"), Record("button"), Record("pop"),
        Record("levelup"), Record("mine"), Record("treecut"),
    };

    [Fact]
    public void The_manager_gives_each_record_its_own_source_and_starts_the_music_once()
    {
        var engine = NewEngine();
        var sounds = Standard();
        var manager = Manager(engine, sounds);
        engine.Step();
        // The second step would show up as another "clip.theme" in Played if the music were
        // started in every frame.
        engine.Step();

        var sources = new List<AudioSource>();
        manager.GameObject.GetComponentsInChildren(sources);
        Assert.Equal(sounds.Length, sources.Count);
        for (int i = 0; i < sounds.Length; i++)
        {
            // Sources come in the order of the records, and each record keeps a reference to its
            // own.
            Assert.Same(sources[i], sounds[i].source);
            Assert.Equal(sounds[i].clip, sources[i].Clip);
            Assert.Equal(sounds[i].volume, sources[i].Volume);
            Assert.Equal(sounds[i].loop, sources[i].Loop);
        }
        Assert.Equal(new[] { "clip.theme" }, Audio(engine).Played);
        Assert.True(sounds[0].source!.IsPlaying);
        Assert.True(manager.GameObject.KeepAcrossLoads);
        Assert.Same(manager, AudioManager.Instance(engine));
    }

    [Fact]
    public void Duplicate_names_play_the_first_record_and_a_volume_change_reaches_both_but_not_the_music()
    {
        var engine = NewEngine();
        var firstPop = Record("pop");
        var secondPop = Record("pop");
        var firstClick = Record("click");
        var secondClick = Record("click");
        var theme = Record("theme", 0.3f, loop: true);
        var manager = Manager(engine, theme, firstPop, secondPop, firstClick, secondClick);
        engine.Step();
        // Removes the theme's start, so that only the sounds asked for below are counted.
        Audio(engine).Played.Clear();

        manager.play("pop");
        // each sound is a line of the log only when the player asked for every detail (--verbose)
        Assert.DoesNotContain(engine.Log.Recent, l => l.Contains("pop", StringComparison.Ordinal));
        engine.Log.Verbose = true;
        manager.play("pop");
        manager.clickSound();
        manager.play("no such sound");
        // Four calls since the clear-out would be wrong to expect here: the two pops and the click
        // each play one sound despite the duplicate records, and the unknown name plays none and
        // does not throw.
        Assert.Equal(new[] { firstPop.clip, firstPop.clip, firstClick.clip }, Audio(engine).Played);
        Assert.Contains("sound pop", engine.Log.Recent);

        // Unlike play, which stops at the first match, a volume change must reach each effect
        // record, duplicates included. The theme keeps its own volume.
        manager.volumeChange(0.5f);
        Assert.All(new[] { firstPop, secondPop, firstClick, secondClick }, s =>
        {
            Assert.Equal(0.5f, s.volume);
            Assert.Equal(0.5f, s.source!.Volume);
        });
        Assert.Equal(0.3f, theme.volume);
        Assert.Equal(0.3f, theme.source!.Volume);

        manager.stop("theme");
        Assert.False(theme.source.IsPlaying);
        // Stopping an unknown name must pass quietly; reaching the end of the test is the check.
        manager.stop("no such sound");
    }

    [Fact]
    public void The_music_button_toggles_between_off_and_on_and_its_icon_shows_the_state_after_the_press()
    {
        var engine = NewEngine();
        var theme = Record("theme", 0.3f, loop: true);
        Manager(engine, theme, Record("click"));
        var icon = engine.Create("icon").AddComponent<RawImage>();
        var button = Add<MusicButton>(engine, "mute", m => { m.sound = "icon.on"; m.nosound = "icon.off"; m.ImageEditor = icon; });
        engine.Step();
        Assert.Equal("icon.on", icon.Texture);

        // The first press takes the theme from 0.3 to 0 and the second back to 0.3. The icon is
        // read after each press and must match the new volume, not the one before it.
        button.musicVolumeChange();
        Assert.Equal(0f, theme.volume);
        Assert.Equal(0f, theme.source!.Volume);
        Assert.Equal("icon.off", icon.Texture);

        button.musicVolumeChange();
        Assert.Equal(0.3f, theme.volume);
        Assert.Equal(0.3f, theme.source.Volume);
        Assert.Equal("icon.on", icon.Texture);
    }

    [Theory]
    [InlineData(0.7f, 0.7f)] // neither off nor the on volume: the toggle leaves it alone
    [InlineData(0f, 0.3f)]
    [InlineData(0.3f, 0f)]
    public void The_music_toggle_only_moves_between_off_and_the_on_volume(float start, float after)
    {
        var engine = NewEngine();
        var theme = Record("theme", start, loop: true);
        var manager = Manager(engine, theme);
        // No step has run yet, so this also relies on the sources being made when the manager is
        // added and not on the first frame.
        manager.musicVolumeChange();
        Assert.Equal(after, theme.volume);
        Assert.Equal(after, theme.source!.Volume);
    }

    [Fact]
    public void Without_a_music_record_the_sound_reads_on_and_the_button_shows_off_from_the_first_press()
    {
        var engine = NewEngine();
        var click = Record("click");
        var manager = Manager(engine, click);
        var icon = engine.Create("icon").AddComponent<RawImage>();
        var button = Add<MusicButton>(engine, "mute", m => { m.sound = "icon.on"; m.nosound = "icon.off"; m.ImageEditor = icon; });
        engine.Step();
        Assert.True(manager.isSound());
        Assert.Equal("icon.on", icon.Texture);
        // With a theme, two presses would bring the icon back to on. Without one there is no
        // volume to toggle, so the icon stays off while isSound still answers true.
        button.musicVolumeChange();
        button.musicVolumeChange();
        Assert.True(manager.isSound());
        Assert.Equal("icon.off", icon.Texture);
        // The button is for music only, so the effect keeps its full volume.
        Assert.Equal(1f, click.volume);
    }

    /// <summary>
    /// Only "mine" is swapped, and only when isTree is set. Other names pass through unchanged,
    /// including "treecut" itself.
    /// </summary>
    [Theory]
    [InlineData(true, "mine", "clip.treecut")]
    [InlineData(false, "mine", "clip.mine")]
    [InlineData(true, "pop", "clip.pop")]
    [InlineData(true, "treecut", "clip.treecut")]
    public void A_units_sound_is_played_by_name_and_a_tree_cutter_cuts_instead_of_mining(bool isTree, string song, string played)
    {
        var engine = NewEngine();
        Manager(engine, Standard());
        var unitSound = Add<EffectsSlider>(engine, "unit", s => s.isTree = isTree);
        engine.Step();
        Audio(engine).Played.Clear();
        unitSound.play(song);
        Assert.Equal(new[] { played }, Audio(engine).Played);
    }

    [Fact]
    public void A_later_scenes_manager_removes_itself_and_the_first_keeps_its_music_and_state()
    {
        var engine = NewEngine();
        SoundClip? firstTheme = null;
        engine.Scenes.Register(0, "title", e =>
        {
            // The record is captured as the scene is built, so its volume can still be checked
            // after the scene is gone.
            firstTheme = Record("theme", 0.3f, loop: true);
            e.Create("audio").AddComponent<AudioManager>().sounds = new[] { firstTheme, Record("click") };
        });
        engine.Scenes.Register(1, "level", e =>
            e.Create("audio").AddComponent<AudioManager>().sounds = new[] { Record("theme", 0.3f, loop: true), Record("click") });
        engine.Scenes.LoadNow(0);
        engine.Step();
        var first = AudioManager.Instance(engine)!;
        // Muting gives the first manager a state that differs from a fresh one, so a replacement
        // would show up as a volume of 0.3.
        first.musicVolumeChange();

        engine.Scenes.Load(1);
        Frames(engine, 3);

        Assert.Same(first, AudioManager.Instance(engine));
        Assert.Single(engine.AllOf<AudioManager>());
        // The two sources are the first manager's theme and click; the later manager must leave
        // none behind.
        Assert.Equal(2, engine.AllOf<AudioSource>().Count);
        Assert.Equal(0f, firstTheme!.volume);
        // The theme appears once for both scenes, so the music neither restarts nor doubles on the
        // second load.
        Assert.Equal(new[] { "clip.theme" }, Audio(engine).Played);
        Assert.Same(first, engine.FindSingle<AudioManager>());
    }

    [Fact]
    public void Two_games_running_side_by_side_each_keep_their_own_manager()
    {
        var a = NewEngine();
        var b = NewEngine();
        var managerA = Manager(a, Record("theme", 0.3f, loop: true));
        var managerB = Manager(b, Record("theme", 0.3f, loop: true));
        a.Step();
        b.Step();
        // Instances are kept per engine, so the second manager must not take itself for a
        // duplicate of the first and remove itself.
        Assert.Same(managerA, AudioManager.Instance(a));
        Assert.Same(managerB, AudioManager.Instance(b));
        Assert.True(GameObject.Exists(managerB.GameObject));
        Assert.Equal(new[] { "clip.theme" }, Audio(b).Played);
    }
}
