using System.Globalization;

namespace Palisade.Game.Level;

/// <summary>The in-level menus: pause and resume, win with its reward, defeat, restart, next level, quit.</summary>
public sealed class MainMenu : Component
{
    public const int TitleScene = 0;
    public const int LevelScene = 1;

    public Text? coinTxt;
    public GameObject? pauseMenu;
    public GameObject? defeatMenu;
    public GameObject? winMenu;
    public int level;
    public Ledger? ledger;
    public float addcoin;
    /// <summary>A win pays rewardCoins + rewardCoinsPerLevel × the new level (rules/economy.json).</summary>
    public int rewardCoins = GameRules.Stock.Economy.WinReward.Coins;
    public int rewardCoinsPerLevel = GameRules.Stock.Economy.WinReward.CoinsPerLevel;
    public float timescale;
    public SceneLoader? load;
    public Text? upTxt;
    public Banner? banner;
    public AdsManager? ads;

    protected override void Start()
    {
        ads = FindSingle<AdsManager>();
        if (ads != null) ads.mainMenu = this;
        ledger = FindSingle<Ledger>();
        level = LevelWatcher.StoredLevel(Engine);
    }

    // The ad manager is kept across loads; menus left registered with it would keep their level
    // reachable after the level is left (the title has no menus to take their place).
    protected override void OnDestroy()
    {
        if (ads != null && ReferenceEquals(ads.mainMenu, this)) ads.mainMenu = null;
    }

    public void winGame()
    {
        // The next level and its reward are one change of the store: a game killed just after a win keeps
        // both or neither, never a level whose reward is not paid again.
        using (Engine.Preferences.Batch())
        {
            setLevel();
            // Worked out wide so that a huge level number cannot wrap the reward round to a negative one.
            addcoin = (float)(rewardCoins + (long)rewardCoinsPerLevel * level);
            ledger?.addUpgrade(level);
            ledger?.addCoin(addcoin);
        }
        winMenu?.SetActive(true);
        if (coinTxt != null) coinTxt.Content = addcoin.ToString(CultureInfo.InvariantCulture);
        if (upTxt != null) upTxt.Content = "+" + level.ToString(CultureInfo.InvariantCulture);
        Time.TimeScale = 0;
    }

    public void lostGame()
    {
        defeatMenu?.SetActive(true);
        Time.TimeScale = 0;
    }

    public void setLevel()
    {
        // The last level there is stays the last level rather than wrapping round to a negative one.
        if (level < int.MaxValue) level++;
        Keys.Level.Write(Engine.Preferences, level);
    }

    public void pauseGame()
    {
        if (Time.TimeScale != 0) timescale = Time.TimeScale;
        pauseMenu?.SetActive(true);
        Time.TimeScale = 0;
    }

    public void resumeGame()
    {
        pauseMenu?.SetActive(false);
        Time.TimeScale = timescale;
    }

    public void restartGame()
    {
        Time.TimeScale = 1;
        load?.levelLoad(Engine.Scenes.ActiveSceneIndex);
    }

    public void nextLevel()
    {
        Time.TimeScale = 1;
        load?.levelLoad(LevelScene);
    }

    public void Quit()
    {
        Time.TimeScale = 1;
        banner?.hide();
        Engine.Scenes.Load(TitleScene);
    }

    public void loadLevel(int i) => load?.levelLoad(i);

    /// <summary>Asks the host to show the level just played again; offered only where the host can.</summary>
    public void watchAgain() => Engine.WatchAgain?.Invoke();
}
