namespace Palisade.Game.Hud;

/// <summary>
/// A production card's parts that its spawner points at. Its two buttons are built before the
/// production line exists: <see cref="Spawners"/> gives them their clicks.
/// </summary>
public sealed record Card(UnitKindInfo Kind, Button Spawn, Button Cancel, Image Countdown, Text Count, CardFeedback Feedback,
    GameObject? Available, GameObject? Locked, Button? LockedFace = null);

/// <summary>The two canvases, and the cards of the production bar in card order.</summary>
public sealed record LevelHudParts(GameObject Hud, GameObject Overlay, GameObject TopBar, IReadOnlyList<Card> Cards)
{
    public Card ByCode(string code) => Cards.First(c => c.Kind.Code == code);

    // The cards the watcher opens at their levels and the shop unlocks for gems.
    public Card Spear => ByCode("sp");
    public Card Archer => ByCode("a");
}

/// <summary>The top bar (materials, population, currencies, the level) and the production bar.</summary>
public static class LevelHud
{
    /// <summary>The level's name in the top bar, with the strength gauge under it.</summary>
    public const float CaptionX = 594, CaptionWidth = 202;

    /// <param name="shopUnlocks">What the shop takes to open the spear's and the archer's cards early, for what their locked faces say.</param>
    public static LevelHudParts Build(Engine engine, Ledger ledger, int level, IReadOnlyList<UnitKindInfo> kinds, UnlockGemsDef? shopUnlocks = null)
    {
        var hud = HudStyle.Canvas(engine, "hud", 0);
        var overlay = HudStyle.Canvas(engine, "overlay", 10);
        SaveNotice.Build(engine, overlay);

        // Top bar: materials and population on the left, currencies on the right.
        var top = HudStyle.Panel(engine, hud, "topBar", 8, 8, 1264, 56, fill: HudStyle.BarFill);
        var labels = LedgerLabels.Attach(ledger);
        labels.food = Store(engine, top, ledger, "food", "food", "icon.food", 14);
        labels.wood = Store(engine, top, ledger, "wood", "wood", "icon.wood", 168);
        labels.rock = Store(engine, top, ledger, "stone", "rock", "icon.stone", 322);
        labels.workers = Counter(engine, top, "workers", "icon.worker", 476, 112);
        labels.coin = Counter(engine, top, "coins", "icon.coin", 802, 110);
        labels.gems = Counter(engine, top, "gems", "icon.gem", 920, 90);
        labels.upgrade = Counter(engine, top, "upgrade", "icon.upgrade", 1018, 90);

        // The level's name over the strength gauge (BattleReadout puts it under the name).
        var caption = HudStyle.Label(engine, top, "caption", "LEVEL " + level, CaptionX, 0, CaptionWidth, 34, 26, HudStyle.Gold);
        caption.GameObject.AddComponent<LevelCaption>().text = caption;

        // Production bar: one card per kind. Six fill the bar; more share its width as narrower cards.
        var bar = HudStyle.Panel(engine, hud, "productionBar", 8, 570, 824, 142, fill: HudStyle.BarFill);
        float step = MathF.Min(135, 810f / kinds.Count);
        var cards = new Card[kinds.Count];
        for (int i = 0; i < kinds.Count; i++) cards[i] = BuildCard(engine, bar, kinds[i], 10 + i * step, step - 7, ledger, ShopGems(kinds[i], shopUnlocks));
        return new LevelHudParts(hud, overlay, top, cards);
    }

    /// <summary>The HUD's layout for the player's UI scale, over every piece the level's builders put in it.</summary>
    public static HudLayout BuildLayout(Engine engine, GameObject hud, FirstHints hints)
    {
        var layout = engine.Create("hudLayout").AddComponent<HudLayout>();
        GameObject? At(string path) => hud.Find(path);
        var top = At("topBar")!;
        layout.topBar = top;
        var flow = new List<GameObject[]>();
        foreach (var name in new[] { "counter.food", "counter.wood", "counter.stone", "counter.workers", "caption", "counter.coins", "counter.gems", "counter.upgrade" })
        {
            if (top.Find(name) is not { } go) continue;
            // the level's name carries its strength gauge with it
            flow.Add(name == "caption" && top.Find("strength") is { } gauge ? new[] { go, gauge } : new[] { go });
        }
        layout.counters = flow.ToArray();
        layout.shop = At("shop.open");
        layout.pause = At("menu.pause");
        layout.countsToggle = At("counts.toggle");
        layout.countsPanel = At("countsPanel");
        layout.minimap = At("minimap.jump");
        layout.cameraHome = At("camera.home");
        layout.cameraFront = At("camera.front");
        layout.buildings = At("buildingsPanel");
        layout.raidBanner = At("raidBanner");
        layout.productionBar = At("productionBar");
        layout.cards = layout.productionBar?.Children.Where(c => c.Name.StartsWith("card.")).ToArray() ?? Array.Empty<GameObject>();
        layout.commandBar = At("commandBar");
        layout.worksBar = At("worksBar");
        layout.stallNotice = At("stallNotice");
        layout.commandTitle = At("commandBar/title");
        layout.flagBack = At("commandBar/hold.back");
        layout.flagForward = At("commandBar/hold.forward");
        layout.orders = new[] { "command.back", "command.defence", "command.attack" }.Select(n => At("commandBar/" + n)).OfType<GameObject>().ToArray();
        layout.hints = hints;
        hints.keepClear = new[] { layout.worksBar };
        layout.hintPlate = At("hintPlate");
        layout.hintArrow = At("hintArrow");
        return layout;
    }

    private static Text Counter(Engine engine, GameObject top, string name, string icon, float x, float w = 128)
    {
        var box = HudStyle.Rect(engine, top, "counter." + name, x, 6, w, 44);
        var img = box.AddComponent<Image>();
        img.Color = HudStyle.PanelInset; img.CornerRadius = 8;
        HudStyle.Icon(engine, box, "icon", icon, 4, 4, 36, 36);
        return HudStyle.Label(engine, box, "value", "0", 42, 0, w - 48, 44, 26, HudStyle.Cream, TextAlign.Left);
    }

    // A material's counter: the amount held, and under it what the store holds and how full it is.
    private static Text Store(Engine engine, GameObject top, Ledger ledger, string name, string material, string icon, float x, float w = 148)
    {
        var box = HudStyle.Rect(engine, top, "counter." + name, x, 6, w, 44);
        var img = box.AddComponent<Image>();
        img.Color = HudStyle.PanelInset; img.CornerRadius = 8;
        HudStyle.Icon(engine, box, "icon", icon, 4, 4, 36, 36);
        // with no store limit (the stock rules) a deposit always goes in whole: the count alone, as the other counters
        if (!float.IsFinite(ledger.storeCap)) return HudStyle.Label(engine, box, "value", "0", 44, 0, w - 48, 44, 26, HudStyle.Cream, TextAlign.Left);
        var value = HudStyle.Label(engine, box, "value", "0", 44, 0, w - 48, 28, 24, HudStyle.Cream, TextAlign.Left);
        var gauge = box.AddComponent<StoreGauge>();
        gauge.ledger = ledger;
        gauge.material = material;
        gauge.frame = img;
        gauge.capText = HudStyle.Label(engine, box, "cap", "", 44, 25, w - 48, 14, 13, HudStyle.Muted, TextAlign.Left);
        var track = HudStyle.Rect(engine, box, "track", 44, 39, w - 52, 3);
        var trackImg = track.AddComponent<Image>();
        trackImg.Color = new Color4(20, 16, 12, 200);
        var fill = HudStyle.Icon(engine, track, "fill", "", 0, 0, w - 52, 3);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0;
        gauge.bar = fill;
        return value;
    }

    // the shop sells the early unlock of the two cards LevelHudParts.Spear and .Archer name, and of no other
    private static int? ShopGems(UnitKindInfo k, UnlockGemsDef? unlocks) => unlocks == null ? null : k.Code switch
    {
        "sp" => unlocks.Spear,
        "a" => unlocks.Archer,
        _ => null,
    };

    private static Card BuildCard(Engine engine, GameObject bar, UnitKindInfo k, float x, float w, Ledger ledger, int? shopGems)
    {
        var card = HudStyle.Rect(engine, bar, "card." + k.Name, x, 8, w, 126);
        var fx = FeedbackBuilder.AttachCard(card);
        GameObject content = card;
        GameObject? on = null, off = null;
        Button? lockedFace = null;
        if (k.UnlockLevel > 1)
        {
            // A kind unlocked later: the playable card and its locked face, switched by level and by the shop.
            on = HudStyle.Rect(engine, card, k.Name + ".available", 0, 0, w, 126);
            off = HudStyle.Rect(engine, card, k.Name + ".locked", 0, 0, w, 126);
            var offImg = off.AddComponent<Image>();
            offImg.Color = new Color4(40, 34, 30, 240); offImg.CornerRadius = 10; offImg.Outline = HudStyle.Muted;
            var ghost = HudStyle.Icon(engine, off, "portrait", k.Portrait, (w - 80) / 2, 6, 80, 80);
            ghost.Color = new Color4(120, 120, 120, 150);
            HudStyle.Icon(engine, off, "lock", "icon.lock", (w - 40) / 2, 24, 40, 40);
            HudStyle.Label(engine, off, "hint", $"Level {k.UnlockLevel}", 0, 90, w, 30, 20, HudStyle.Muted);
            fx.lockedText = shopGems is { } gems
                ? $"Unlocks at level {k.UnlockLevel}, or with {gems} gems in the shop"
                : $"Unlocks at level {k.UnlockLevel}";
            // pressed by mouse or by the card's key, it says how the kind opens; the face itself stays as drawn
            lockedFace = off.AddComponent<Button>();
            lockedFace.Name = "locked." + k.Name;
            lockedFace.KeyHint = k.Key;
            lockedFace.Tooltip = $"{k.Title}: locked. {fx.lockedText}.";
            content = on;
        }

        var spawn = HudStyle.Button(engine, content, "spawn." + k.Name, "", 0, 0, w, 126, k.Key,
            $"{k.Title}: {k.Price}. {k.Description}", NotWiredYet, HudStyle.PanelInset, clickSound: false);
        spawn.GetComponent<Image>()!.Color = HudStyle.PanelInset;
        var portrait = HudStyle.Icon(engine, spawn.GameObject, "portrait", k.Portrait, (w - 72) / 2, 4, 72, 72);
        // The countdown darkens the portrait itself, sweeping back as the unit gets ready.
        var fill = HudStyle.Icon(engine, spawn.GameObject, "countdown", k.Portrait, (w - 72) / 2, 4, 72, 72);
        fill.Color = new Color4(16, 12, 10, 150);
        fill.Fill = FillMethod.Radial;
        fill.FillAmount = 0;
        var tags = spawn.GameObject.AddComponent<PriceTags>();
        tags.ledger = ledger;
        tags.price = k.Price;
        tags.portrait = portrait;
        PriceRow(engine, spawn.GameObject, k.Price, w - 4, tags);
        fx.button = spawn;

        var cancel = HudStyle.Button(engine, content, "cancel." + k.Name, "", 2, 2, 34, 34, "Shift+" + k.Key,
            $"Cancel one {k.Title.ToLowerInvariant()} and get its price back.", NotWiredYet, HudStyle.ButtonRed, clickSound: false);
        HudStyle.Label(engine, cancel.GameObject, "x", "×", 0, -2, 34, 34, 26);
        // the pending count sits under the cancel cross, clear of the portrait and the key badge
        var badge = HudStyle.Rect(engine, cancel.GameObject, "badge", 2, 38, 30, 30);
        var badgeImg = badge.AddComponent<Image>();
        badgeImg.Color = HudStyle.Gold; badgeImg.CornerRadius = 15;
        var count = HudStyle.Label(engine, badge, "count", "0", 0, 0, 30, 30, 20, new Color4(40, 30, 20));
        cancel.GameObject.SetActive(false);
        return new Card(k, spawn, cancel, fill, count, fx, on, off, lockedFace);
    }

    private static void NotWiredYet() { }

    private static void PriceRow(Engine engine, GameObject card, Price price, float width, PriceTags tags)
    {
        var items = new List<(string icon, int amount, int material)>();
        if (price.food > 0) items.Add(("icon.food", price.food, 0));
        if (price.wood > 0) items.Add(("icon.wood", price.wood, 1));
        if (price.stone > 0) items.Add(("icon.stone", price.stone, 2));
        float w = width / items.Count;
        tags.amounts = new Text[items.Count];
        tags.materials = items.Select(i => i.material).ToArray();
        for (int k = 0; k < items.Count; k++)
        {
            var cell = HudStyle.Rect(engine, card, "price" + k, 2 + k * w, 80, w, 42);
            HudStyle.Icon(engine, cell, "icon", items[k].icon, (w - 20) / 2, 0, 20, 20);
            tags.amounts[k] = HudStyle.Label(engine, cell, "amount", items[k].amount.ToString(), 0, 20, w, 22, 18, HudStyle.Cream);
        }
    }
}
