/*
 * Builds the special shop's controls and wires them to an ItemShop, which does the charging and
 * granting. Each item button asks a refusal function first: a returned text is the reason the item
 * can't be had, null lets the click through to the shop. The shop's prices and the captions come
 * from the same EconomyDef, so what a button shows is what the shop charges. Coin packs answer on
 * the ShopMessage panel, while material packs fire an animator trigger that PackShow watches to
 * float the picture.
 */
namespace Palisade.Game.Economy;

/// <summary>The special shop: its open button, its panel of boosts, packs and unlocks, and its flourishes.</summary>
public static class LevelShop
{
    public static ItemShop Build(Engine engine, LevelHudParts hud, Ledger ledger, AdButtons ads, EconomyDef economy)
    {
        var prices = economy.Shop;
        var pay = economy.VideoRewards;
        int pack = prices.PackAmount;
        var overlay = hud.Overlay;
        GameObject shopPanel = null!;
        // The click reads shopPanel when it runs, not when the button is made, so the panel can be
        // assigned further down.
        HudStyle.Button(engine, hud.Hud, "shop.open", "", 1120, 10, 68, 52, "B", "Open the shop: speed-up, material packs, coins and unlocks.",
            () => shopPanel!.SetActive(true), HudStyle.ButtonWood, "icon.shop");

        var (panelMenu, panel) = HudStyle.Menu(engine, overlay, "shopMenu", "SHOP", 900, 560);
        shopPanel = panelMenu;
        // The shop itself stays active while its panel is closed, so it starts with the scene.
        var shop = engine.Create("specialShop").AddComponent<ItemShop>();
        // The chime hangs on the shop's Bought event, which only the speed-up and the unlocks
        // raise; material and coin packs stay silent.
        ShopChime.Attach(shop);
        shop.ledger = ledger;
        var archer = hud.Archer;
        var spear = hud.Spear;
        // An unlock shows the first object of the pair and hides the second. Whether the first is
        // active is also how Unlocked tells that the unit is there.
        shop.archer = archer.Available; shop.archer1 = archer.Locked;
        shop.spear = spear.Available; shop.spear1 = spear.Locked;
        // These replace the stock rules the shop starts with. addCoin and unlock recognise a
        // purchase by its gem amount, so a button priced from other rules than the shop holds
        // would be turned away.
        shop.coinPacks = prices.CoinPacks;
        shop.spearGems = prices.UnlockGems.Spear;
        shop.archerGems = prices.UnlockGems.Archer;
        shop.packAmount = pack;

        // Each item says before the click whether it can be had (its cost red when short), and a
        // refused click says why next to the item.
        void ShopButton(string name, string caption, string icon, float x, float y, string key, string tooltip, Action click, string cost, float w = 195,
            Func<string?>? refusal = null, Func<bool>? active = null, bool sayRefusal = true)
        {
            // Declared before the button is made because the click handler passes the button
            // itself to the notice.
            Button? b = null;
            b = HudStyle.Button(engine, panel, name, caption, x, y, w, 70, key, tooltip, () =>
            {
                if (sayRefusal && refusal?.Invoke() is { } why) Notice.Of(engine)?.show(why, b);
                else click();
            }, HudStyle.PanelInset, icon, 24);
            var tag = b.GameObject.AddComponent<AffordTag>();
            tag.label = HudStyle.Label(engine, b.GameObject, "cost", cost, 0, 48, w, 22, 16, HudStyle.Gold);
            // The tag uses the same test as the click, so an item already bought counts as not to
            // be had, just like one that costs too much.
            if (refusal != null) tag.affordable = () => refusal() == null;
            tag.active = active;
            tag.activeText = "on for this level";
        }

        string? Coins(float price) => ledger.getCoin() < price ? $"Need {Notice.Short(ledger.getCoin(), price)} more coins" : null;
        // Holding 12 gems against a price of 30 gives "Need 18 more gems"; holding exactly 30
        // gives null and the purchase goes on.
        string? Gems(int price) => ledger.getGems() < price ? $"Need {price - ledger.getGems()} more gems" : null;
        // Ownership is tested before gems, so a player with too few gems is still told that the
        // unit is already there.
        string? Unlock(int price, string units) => shop.Unlocked(price) ? $"{units} are already yours in this level" : Gems(price);

        // Boosts, paid in coins.
        HudStyle.Label(engine, panel, "boosts", "BOOSTS  (coins)", 40, 90, 400, 30, 22, HudStyle.Muted, TextAlign.Left);
        ShopButton("shop.speedUp", "Speed x2", "icon.upgrade", 40, 124, "T", $"Double the game speed for this level; a restart ends it. {prices.SpeedUp} coins.", () => shop.speedUp(prices.SpeedUp), $"{prices.SpeedUp} coins",
            refusal: () => shop.SpeedActive ? "Double speed is already on" : Coins(prices.SpeedUp), active: () => shop.SpeedActive);
        ShopButton("shop.food", $"+{pack}", "icon.food", 245, 124, "F", $"{pack} food now. {prices.FoodPack} coins.", () => shop.addFood(prices.FoodPack), $"{prices.FoodPack} coins", refusal: () => Coins(prices.FoodPack));
        ShopButton("shop.wood", $"+{pack}", "icon.wood", 450, 124, "H", $"{pack} wood now. {prices.WoodPack} coins.", () => shop.addTree(prices.WoodPack), $"{prices.WoodPack} coins", refusal: () => Coins(prices.WoodPack));
        ShopButton("shop.stone", $"+{pack}", "icon.stone", 655, 124, "G", $"{pack} stone now. {prices.StonePack} coins.", () => shop.addRock(prices.StonePack), $"{prices.StonePack} coins", refusal: () => Coins(prices.StonePack));

        HudStyle.Label(engine, panel, "packs", "COIN PACKS  (gems)", 40, 206, 400, 30, 22, HudStyle.Muted, TextAlign.Left);
        for (int k = 0; k < prices.CoinPacks.Count; k++)
        {
            // Declared inside the loop so that each button's lambdas keep their own pack. The gem
            // amount also forms the button's name and picks the pack in addCoin, so it must differ
            // between packs.
            int gems = prices.CoinPacks[k].Gems, coins = prices.CoinPacks[k].Coins;
            // Buttons 156 wide stand 166 apart, so five packs end at 40 + 4 * 166 + 156 = 860
            // inside the 900 panel. A sixth would overrun it and take F6, the spear's key.
            ShopButton($"shop.coins.{gems}", $"{coins}", "icon.coin", 40 + k * 166, 240, "F" + (k + 1),
                $"{coins} coins for {gems} gems.", () => shop.addCoin(gems), $"{gems} gems", 156, refusal: () => Gems(gems),
                // the exchange answers on its own message panel
                sayRefusal: false);
        }

        HudStyle.Label(engine, panel, "unlocks", "UNLOCK FOR THIS LEVEL  (gems)", 40, 322, 400, 30, 22, HudStyle.Muted, TextAlign.Left);
        HudStyle.Label(engine, panel, "free", "FREE  (watch a video)", 450, 322, 400, 30, 22, HudStyle.Muted, TextAlign.Left);
        // The price doubles as the unit's identity in unlock and Unlocked, which try the spear
        // first, so the two unlock prices must differ.
        ShopButton("shop.unlock.spear", "Spear", "portrait.spear", 40, 356, "F6", $"Produce spearmen in this level. {prices.UnlockGems.Spear} gems.", () => shop.unlock(prices.UnlockGems.Spear), $"{prices.UnlockGems.Spear} gems", refusal: () => Unlock(prices.UnlockGems.Spear, "Spearmen"), active: () => shop.Unlocked(prices.UnlockGems.Spear));
        ShopButton("shop.unlock.archer", "Archer", "portrait.archer", 245, 356, "F7", $"Produce archers in this level. {prices.UnlockGems.Archer} gems.", () => shop.unlock(prices.UnlockGems.Archer), $"{prices.UnlockGems.Archer} gems", refusal: () => Unlock(prices.UnlockGems.Archer, "Archers"), active: () => shop.Unlocked(prices.UnlockGems.Archer));
        // No refusal is given, so the click always goes to the ads; the amount here is only
        // caption text.
        ShopButton("ad.rewardedVideo", $"+{pay.Coins}", "icon.coin", 450, 356, "F8", $"Watch a video: {pay.Coins} coins.", () => ads.showAd("rewardedVideo"), "free (ad)");
        ShopButton("ad.getGems", $"+{pay.Gems}", "icon.gem", 655, 356, "F9", $"Watch a video: {pay.Gems} gems.", () => ads.showAd("getGems"), "free (ad)");

        HudStyle.Button(engine, panel, "shop.close", "Close", 350, 476, 200, 60, KeyMap.Back, "Close the shop.", () => shopPanel!.SetActive(false), HudStyle.ButtonRed);

        // The pack flourish over the HUD, and the message panel of the coin exchange.
        var packs = HudStyle.Rect(engine, overlay, "packs", 560, 300, 160, 160);
        var fruit = HudStyle.Icon(engine, packs, "pack.food", "pack.food", 0, 0, 160, 160);
        var treePic = HudStyle.Icon(engine, packs, "pack.wood", "pack.wood", 0, 0, 160, 160);
        var rockPic = HudStyle.Icon(engine, packs, "pack.stone", "pack.stone", 0, 0, 160, 160);
        // The three pictures lie on one spot; the shop leaves just the bought one active, and
        // PackShow moves whichever is active.
        shop.fruit = fruit.GameObject; shop.tree = treePic.GameObject; shop.rock = rockPic.GameObject;
        var anim = packs.AddComponent<Animator>();
        anim.Controller = PackController;
        // The shop and PackShow must share this animator: one sets "add", the other notices that
        // its trigger count changed.
        shop.animator = anim;
        var show = packs.AddComponent<PackShow>();
        show.animator = anim;
        show.pictures = new UiRect?[] { fruit.GetComponent<UiRect>(), treePic.GetComponent<UiRect>(), rockPic.GetComponent<UiRect>() };

        var msg = HudStyle.Panel(engine, overlay, "message", 440, 280, 400, 170, active: false);
        var iap = msg.AddComponent<ShopMessage>();
        iap.obj = msg;
        iap.Image = msg.GetComponent<Image>();
        iap.text = HudStyle.Label(engine, msg, "text", "", 20, 20, 360, 60, 30, HudStyle.Gold);
        HudStyle.Button(engine, msg, "message.close", "OK", 130, 100, 140, 52, KeyMap.Back, "Close the message.", () => msg.SetActive(false), HudStyle.ButtonGreen);
        shop.message = iap;
        panelMenu.SetActive(false);
        return shop;
    }

    private static readonly AnimatorController PackController = MakePackController();

    private static AnimatorController MakePackController()
    {
        var c = new AnimatorController("pack");
        c.Add(new AnimationClip("idle", 1, true));
        c.Add(new AnimationClip("add", 1.2f, false));
        // The trigger name must stay the "add" that ItemShop sets and PackShow counts.
        c.Triggers["add"] = "add";
        return c;
    }
}
