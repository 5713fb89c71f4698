
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

/// <summary>A headless engine with a ledger, its labels and an audio manager that knows "levelup".</summary>
public sealed class EconomyFixture
{
    public readonly MemoryPreferenceFile prefsFile = new();
    public readonly Engine engine;
    public readonly Ledger ledger;
    public readonly Text coinTxt, rockTxt, woodTxt, foodTxt, workersTxt, gemsTxt, upgradeTxt;
    public readonly AudioManager audio;

    public EconomyFixture(bool withAudio = true)
    {
        engine = new Engine(new EngineOptions { Preferences = new Preferences(prefsFile) });
        var ui = engine.Create("hud");
        coinTxt = Label(ui, "coin");
        rockTxt = Label(ui, "rock");
        woodTxt = Label(ui, "wood");
        foodTxt = Label(ui, "food");
        workersTxt = Label(ui, "workers");
        gemsTxt = Label(ui, "gems");
        upgradeTxt = Label(ui, "upgrade");
        ledger = NewLedger();

        // The manager reads its registry when it loads, so it is filled while still inactive.
        var a = engine.Create("audio", null, active: false);
        audio = a.AddComponent<AudioManager>();
        audio.sounds = new[] { new SoundClip { name = "levelup", clip = "levelup", volume = 1, pitch = 1 } };
        if (withAudio) a.SetActive(true);
    }

    /// <summary>A ledger wired to the fixture's labels; it starts at the next frame.</summary>
    public Ledger NewLedger()
    {
        var l = engine.Create("ledger").AddComponent<Ledger>();
        var labels = LedgerLabels.Attach(l);
        labels.coin = coinTxt;
        labels.rock = rockTxt;
        labels.wood = woodTxt;
        labels.food = foodTxt;
        labels.workers = workersTxt;
        labels.gems = gemsTxt;
        labels.upgrade = upgradeTxt;
        return l;
    }

    private Text Label(GameObject parent, string name) => engine.Create(name, parent).AddComponent<Text>();

    public int Played(string clip)
    {
        int n = 0;
        foreach (var c in ((RecordingAudioOutput)engine.Audio).Played)
            if (c == clip) n++;
        return n;
    }

    public Preferences Prefs => engine.Preferences;
}
