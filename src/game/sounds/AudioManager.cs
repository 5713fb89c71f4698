
namespace Palisade.Game.Sounds;

/// <summary>
/// Every sound of the game by name, each with its own channel. The first manager survives every later
/// scene load and starts the music once; a manager that comes with a later scene removes itself.
/// </summary>
public sealed class AudioManager : Component
{
    public SoundClip[] sounds = Array.Empty<SoundClip>();


    private bool duplicate;

    /// <summary>The live manager of this game, if one has loaded.</summary>
    /// <remarks>"The one live manager" belongs to the running game (the engine), not to the process.</remarks>
    public static AudioManager? Instance(Engine engine) => engine.Singleton<AudioManager>();

    protected override void Load()
    {
        if (!Engine.ClaimSingleton(this))
        {
            duplicate = true;
            Engine.Destroy(GameObject);
            return;
        }
        for (int i = 0; i < sounds.Length; i++)
        {
            var s = sounds[i];
            var src = GameObject.AddComponent<AudioSource>();
            s.source = src;
            src.Clip = s.clip;
            src.Volume = s.volume;
            src.Pitch = s.pitch;
            src.Loop = s.loop;
        }
        // applied before any start hook runs, so the music button reads the remembered state
        if (!Engine.UserSettings.GetBool(SettingsPanel.MusicOnKey, true) && First("theme") is { } theme)
        {
            theme.volume = 0;
            if (theme.source != null) theme.source.Volume = 0;
        }
    }

    protected override void Start()
    {
        if (duplicate) return;
        play("theme");
    }

    private SoundClip? First(string name)
    {
        for (int i = 0; i < sounds.Length; i++)
            if (sounds[i].name == name) return sounds[i];
        return null;
    }

    public void play(string name)
    {
        var s = First(name);
        if (s == null) return;
        if (s.source != null)
        {
            s.source.Stop();
            s.source.Play();
        }
        if (Engine.Log.Verbose) Log("sound " + s.name);
    }

    public void stop(string name)
    {
        First(name)?.source?.Stop();
    }

    public void clickSound()
    {
        var s = First("click");
        if (s?.source == null) return;
        s.source.Stop();
        s.source.Play();
    }

    public void volumeChange(float voloum)
    {
        for (int i = 0; i < sounds.Length; i++)
        {
            var s = sounds[i];
            if (s.name == "theme") continue;
            s.volume = voloum;
            if (s.source != null) s.source.Volume = voloum;
        }
    }

    public bool isSound()
    {
        var theme = First("theme");
        return theme == null || theme.volume != 0;
    }

    public void musicVolumeChange()
    {
        var theme = First("theme");
        if (theme == null) return;
        if (theme.volume == 0) theme.volume = 0.3f;
        else if (theme.volume == 0.3f) theme.volume = 0;
        if (theme.source != null) theme.source.Volume = theme.volume;
        Engine.UserSettings.SetBool(SettingsPanel.MusicOnKey, theme.volume != 0);
    }
}
