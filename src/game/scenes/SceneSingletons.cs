
namespace Palisade.Game.Scenes;

/// <summary>
/// The two managers every scene carries. Whichever scene is loaded first keeps its pair for the whole
/// run; the copies that later scenes bring remove themselves on load.
/// </summary>
public static class SceneSingletons
{
    /// <summary>Name, volume, pitch, loop: the sound registry.</summary>
    public static readonly (string name, float volume, float pitch, bool loop)[] Sounds =
    {
        // The music sits under the effects; the mute toggle flips it between 0.3 and 0.
        ("theme", 0.3f, 1f, true),
        ("click", 0.6f, 1f, false),
        ("button", 0.7f, 1f, false),
        ("pop", 0.7f, 1f, false),
        ("levelup", 0.8f, 1f, false),
        ("mine", 0.35f, 1f, false),
        ("treecut", 0.35f, 1f, false),
        ("alarm", 0.8f, 1f, false),
    };

    public static AudioManager Audio(Engine engine)
    {
        var go = engine.Create("audioManage");
        var a = go.AddComponent<AudioManager>();
        var list = new SoundClip[Sounds.Length];
        for (int i = 0; i < Sounds.Length; i++)
        {
            var (name, volume, pitch, loop) = Sounds[i];
            list[i] = new SoundClip { name = name, clip = name, volume = volume, pitch = pitch, loop = loop };
        }
        a.sounds = list;
        return a;
    }

    public static AdsManager Ads(Engine engine) => Ads(engine, GameRules.Stock);

    /// <summary>The ad manager, paying the rules' rewards (a copy that removes itself on load pays nothing).</summary>
    public static AdsManager Ads(Engine engine, GameRules rules)
    {
        var ads = engine.Create("AdsManager").AddComponent<AdsManager>();
        var pay = rules.Economy.VideoRewards;
        ads.videoCoins = pay.Coins;
        ads.videoGems = pay.Gems;
        ads.videoPoints = pay.UpgradePoints;
        return ads;
    }
}
