using System.Numerics;

namespace Palisade.Game.Scenes;

/// <summary>
/// The level scene (build index 1): the battlefield with both bases, the unit templates, the
/// production line, the level flow, and the HUD with its menus. Every tuned number comes from
/// <see cref="Balance"/>.
/// </summary>
public static class LevelScene
{
    /// <summary>The six produced kinds in card order, with their spawn codes and button suffixes.</summary>
    internal static readonly (string code, string name, string title, UnitKind kind)[] Kinds =
    {
        ("f", "farmer", "Farmer", UnitKind.Farmer),
        ("t", "treeCutter", "Tree cutter", UnitKind.TreeCutter),
        ("m", "miner", "Miner", UnitKind.Miner),
        ("s", "sword", "Sword", UnitKind.Sword),
        ("sp", "spear", "Spear", UnitKind.Spear),
        ("a", "archer", "Archer", UnitKind.Archer),
    };

    public static void Build(Engine engine)
    {
        var b = new Builder(engine);
        b.BuildAll();
    }

    private sealed class Builder
    {
        private readonly Engine engine;
        private readonly int level;
        private readonly Palette palette;

        private GameObject world = null!, units = null!, templates = null!, arrows = null!;
        private GameObject camera = null!, home = null!, safePlace = null!, middle = null!;
        private GameObject playerKeep = null!, playerTower = null!, enemyKeep = null!, enemyTower = null!;
        private readonly List<tree> trees = new();
        private readonly List<rock> rocks = new();
        private readonly List<paddy> paddies = new();
        private position[] swordSlots = null!, spearSlots = null!, archerSlots = null!, enemySlots = null!, defenderSlots = null!;

        private colletion ledger = null!;
        private back backCmd = null!;
        private spondenemy enemyBase = null!;
        private spondAll queue = null!;
        private readonly spond[] spawners = new spond[6];
        private mainMenu menus = null!;
        private levelManage watcher = null!;
        private special shop = null!;
        private showAds adButtons = null!;

        // HUD pieces the components point at
        private GameObject hud = null!, overlay = null!;
        private GameObject spearOn = null!, spearOff = null!, archerOn = null!, archerOff = null!;
        private GameObject pauseMenu = null!, winMenu = null!, defeatMenu = null!, shopPanel = null!;

        public Builder(Engine engine)
        {
            this.engine = engine;
            level = levelManage.StoredLevel(engine);
            palette = settingsPanel.StoredPalette(engine);
        }

        public void BuildAll()
        {
            // The two singletons come first so everything that registers with them at start finds them.
            SceneSingletons.Audio(engine);
            SceneSingletons.Ads(engine);

            ledger = engine.Create("ledger").AddComponent<colletion>();

            BuildWorld();
            BuildBuildings();
            BuildSites();
            BuildSlots();

            var cmd = engine.Create("army");
            backCmd = cmd.AddComponent<back>();
            backCmd.safePlace = safePlace;

            // The enemy base starts before the spawners: their free start units then reach every
            // enemy's target list instead of only the last one of them.
            var baseObj = engine.Create("enemyBase", world);
            baseObj.LocalPosition = Balance.EnemyKeep;
            enemyBase = baseObj.AddComponent<spondenemy>();
            backCmd.spondenemy = enemyBase;

            BuildEnemyTemplates();
            BuildDefenders();

            BuildHud();
            BuildSpawners();
            BuildLevelFlow();
            BuildCommandBar();
            BuildShop();
            BuildMenus();
            BuildLoadingScreen();
            // Last, once everything the extras point at exists.
            Extras.BuildLevelExtras(engine, hud, pauseMenu, winMenu, defeatMenu, camera, watcher, ledger);
            Feedback.BuildCredits(engine, hud, ledger, camera);
            Feedback.BuildCameraJumps(engine, hud, camera, Balance.CameraStart.X, middle);
        }

        // ---------------- the battlefield ----------------

        private void BuildWorld()
        {
            world = engine.Create("world");
            camera = engine.Create("camera");
            camera.LocalPosition = Balance.CameraStart;
            camera.AddComponent<Camera2D>();
            engine.Create("cameraDrag").AddComponent<moveCamera>().Camera = camera;

            SceneryArt.BuildBackdrop(engine, world, Balance.BattlefieldMinX, Balance.BattlefieldMaxX);

            units = engine.Create("units", world);
            // Templates sit inactive; clones take their local placement under "units".
            templates = engine.Create("templates", world);
            arrows = engine.Create("arrows", world);
            // The launcher's clones get local scale (45.6, 53, 64.4): under this parent that is an arrow about one unit long.
            arrows.LocalScale = new Vector3(0.02f, 0.02f, 1f);

            home = Marker("homePlace", Balance.HomePlace);
            safePlace = Marker("safePlace", Balance.SafePlace);
            middle = Marker("middle", Balance.Middle);
        }

        private GameObject Marker(string name, Vector3 at)
        {
            var go = engine.Create(name, world);
            go.LocalPosition = at;
            return go;
        }

        private void BuildBuildings()
        {
            playerKeep = Building(BuildingKind.PlayerKeep, "playerKeep", Balance.PlayerKeep, Balance.PlayerKeepHp);
            playerTower = Building(BuildingKind.PlayerTower, "playerTower", Balance.PlayerTower, Balance.PlayerTowerHp);
            enemyKeep = Building(BuildingKind.EnemyKeep, "enemyKeep", Balance.EnemyKeep, Balance.EnemyKeepHp(level));
            enemyTower = Building(BuildingKind.EnemyTower, "enemyTower", Balance.EnemyTower, Balance.EnemyTowerHp(level));
        }

        private GameObject Building(BuildingKind kind, string name, Vector3 at, float hp)
        {
            var rig = BuildingArt.Build(engine, kind, world, palette);
            rig.Root.Name = name;
            rig.Root.LocalPosition = at;
            var sort = rig.Body.GameObject.AddComponent<sorttingOrder>();
            sort.groundHit = rig.Root;
            var h = rig.Root.AddComponent<health>();
            h.healthAmount = hp;
            // A building is not a worker: its fall must never touch the population count, on either side.
            h.isEnemy = true;
            AttachBar(h, rig.BarAnchor, hp, new Vector2(3f, 0.25f));
            return rig.Root;
        }

        private static void AttachBar(health h, GameObject anchor, float hp, Vector2 size)
        {
            var barObj = anchor.Engine.Create("healthBar", anchor);
            var s = barObj.AddComponent<Slider>();
            s.MinValue = 0; s.MaxValue = hp; s.Value = hp;
            s.WorldSize = size;
            s.FillColor = new Color4(96, 210, 96);
            s.BackColor = new Color4(40, 20, 20, 210);
            h.slider = s;
            h.sliderObj = barObj;
        }

        private void BuildSites()
        {
            for (int i = 0; i < Balance.Paddies.Length; i++)
            {
                var go = engine.Create("paddy" + i, world);
                go.LocalPosition = Balance.Paddies[i];
                SiteArt.Build(engine, SiteKind.Paddy, go, i);
                var s = go.AddComponent<paddy>();
                paddies.Add(s);
                Sorted(go);
            }
            for (int i = 0; i < Balance.Trees.Length; i++)
            {
                var go = engine.Create("tree" + i, world);
                go.LocalPosition = Balance.Trees[i];
                go.LocalScale = new Vector3(108, 108, 1);
                SiteArt.Build(engine, SiteKind.Tree, go, i);
                trees.Add(go.AddComponent<tree>());
                Sorted(go);
            }
            for (int i = 0; i < Balance.Rocks.Length; i++)
            {
                var go = engine.Create("rock" + i, world);
                go.LocalPosition = Balance.Rocks[i];
                go.LocalScale = new Vector3(108, 108, 1);
                SiteArt.Build(engine, SiteKind.Rock, go, i);
                rocks.Add(go.AddComponent<rock>());
                Sorted(go);
            }
        }

        /// <summary>Gives every sprite under a still object its depth once, from the object's foot.</summary>
        private static void Sorted(GameObject root)
        {
            var list = new List<SpriteRenderer>();
            root.GetComponentsInChildren(list);
            foreach (var sr in list)
            {
                if (sr.SortGroup != null && sr.SortGroup != sr) continue;
                var so = sr.GameObject.AddComponent<sorttingOrder>();
                so.groundHit = root;
            }
        }

        private void BuildSlots()
        {
            spearSlots = Slots("spearSlot", Balance.SpearSlotX, -Balance.SlotSpacingX, Balance.SlotsPerKind);
            swordSlots = Slots("swordSlot", Balance.SwordSlotX, -Balance.SlotSpacingX, Balance.SlotsPerKind);
            archerSlots = Slots("archerSlot", Balance.ArcherSlotX, -Balance.SlotSpacingX, Balance.SlotsPerKind);
            // Every enemy of the level may be alive at once: one waiting slot each, archers included.
            int enemies = Balance.NumOfEnemy(level) * (level >= Balance.ArcherLevel ? 2 : 1);
            enemySlots = Slots("enemySlot", Balance.EnemySlotX, Balance.EnemySlotSpacingX, enemies);
            defenderSlots = new position[Balance.DefenderSlots.Length];
            for (int i = 0; i < defenderSlots.Length; i++)
            {
                var go = Marker("defenderSlot" + i, Balance.DefenderSlots[i]);
                defenderSlots[i] = go.AddComponent<position>();
            }
        }

        /// <summary>A block of slots, rows across the walking band, columns stepping away from x0.</summary>
        private position[] Slots(string name, float x0, float dx, int count)
        {
            var rows = Balance.SlotRowsY;
            var result = new position[count];
            for (int i = 0; i < count; i++)
            {
                int col = i / rows.Length, row = i % rows.Length;
                // Alternate rows are staggered so a full block reads as a crowd, not a grid.
                float x = x0 + dx * col + (row % 2 == 1 ? dx * 0.45f : 0);
                var go = Marker($"{name}{i}", new Vector3(x, rows[row], 0));
                result[i] = go.AddComponent<position>();
            }
            return result;
        }

        // ---------------- units ----------------

        private UnitRig Unit(UnitKind kind, GameObject parent, bool active, string name, Vector3 at, float step, float hp, bool isEnemy)
        {
            var rig = UnitArt.Build(engine, kind, parent, active, palette);
            rig.Root.Name = name;
            rig.Root.LocalPosition = at;
            var sort = rig.Body.GameObject.AddComponent<sorttingOrder>();
            sort.groundHit = rig.Feet;
            var mv = rig.Root.AddComponent<movement>();
            mv.animator = rig.Animator;
            mv.sortting = new[] { sort };
            mv.faceLeft = rig.FacesLeftAtPositiveScale;
            mv.step = step;
            mv.homePlace = home;
            var h = rig.Root.AddComponent<health>();
            h.healthAmount = hp;
            h.isEnemy = isEnemy;
            AttachBar(h, rig.BarAnchor, hp, new Vector2(1.1f, 0.14f));
            return rig;
        }

        private arrow Launcher(UnitRig rig)
        {
            var launcher = rig.Launcher;
            if (launcher == null)
            {
                // A rig without a release point still shoots: from the chest, with a hidden arrow sprite.
                launcher = engine.Create("launcher", rig.Root);
                launcher.LocalPosition = new Vector3(0.3f, 1f, 0);
                var sr = launcher.AddComponent<SpriteRenderer>();
                sr.Sprite = "arrow"; sr.Enabled = false; sr.Layer = 1;
            }
            var a = launcher.AddComponent<arrow>();
            a.parent = arrows;
            a.step = Balance.ArrowStep;
            return a;
        }

        private GameObject GathererTemplate(UnitKind kind, string name, string hpKey, bool farmer)
        {
            float hp = engine.Preferences.GetFloat(hpKey, 100);
            var rig = Unit(kind, templates, false, name, SpawnPoint, Balance.GathererStep, hp, isEnemy: false);
            var mv = rig.Root.GetComponent<movement>()!;
            mv.isFarmer = farmer;
            var sm = rig.Root.AddComponent<soundManage>();
            sm.isTree = kind == UnitKind.TreeCutter;
            switch (kind)
            {
                case UnitKind.Farmer:
                    var f = rig.Root.AddComponent<farming>(); f.paddys = paddies.ToArray(); f.movement = mv; break;
                case UnitKind.TreeCutter:
                    var t = rig.Root.AddComponent<treeCutter>(); t.trees = trees.ToArray(); t.movement = mv; break;
                default:
                    var r = rig.Root.AddComponent<rockmine>(); r.rocks = rocks.ToArray(); r.movement = mv; break;
            }
            return rig.Root;
        }

        private static readonly Vector3 SpawnPoint = new(-43f, -2.6f, 0);

        private GameObject SoldierTemplate(UnitKind kind, string name, string hpKey, float hpDefault, position[] slots)
        {
            float hp = engine.Preferences.GetFloat(hpKey, hpDefault);
            var rig = Unit(kind, templates, false, name, SpawnPoint, Balance.SoldierStep, hp, isEnemy: false);
            var f = rig.Root.AddComponent<fighter>();
            f.movement = rig.Root.GetComponent<movement>();
            f.animator = rig.Animator;
            f.positions = slots;
            f.buildings = new[] { enemyKeep, enemyTower };
            f.middle = middle;
            f.spondenemy = enemyBase;
            if (kind == UnitKind.Archer)
            {
                f.archer = true;
                f.arrow = Launcher(rig);
                f.distanceEnemy = Balance.ArcherDistanceEnemy;
                f.moveDistance = Balance.ArcherMoveDistance;
                f.enemyDistanceY = Balance.ArcherEnemyDistanceY;
            }
            return rig.Root;
        }

        private void BuildEnemyTemplates()
        {
            float hp = Balance.EnemyHealth + Balance.EnemyIncHealth * level;
            var spawnAt = Balance.EnemyKeep + new Vector3(-3f, -1.2f, 0);
            var melee = EnemyTemplate(UnitKind.EnemyMelee, "enemy", spawnAt, hp, archer: false);
            var archer = EnemyTemplate(UnitKind.EnemyArcher, "enemyArcher", spawnAt, hp, archer: true);
            enemyBase.numOfEnemy = Balance.NumOfEnemy(level);
            enemyBase.enemy = melee;
            enemyBase.enemyArcher = archer;
            enemyBase.parentTransform = units;
            enemyBase.firstAttemt = Balance.FirstAttemt;
            enemyBase.index = 0;
        }

        private GameObject EnemyTemplate(UnitKind kind, string name, Vector3 at, float hp, bool archer)
        {
            var rig = Unit(kind, templates, false, name, at, Balance.EnemyStep, hp, isEnemy: true);
            var e = rig.Root.AddComponent<enemy>();
            e.movement = rig.Root.GetComponent<movement>();
            e.animator = rig.Animator;
            e.positions = enemySlots;
            e.buildings = new[] { playerKeep, playerTower };
            e.back = backCmd;
            e.isarcher = archer;
            if (archer)
            {
                e.arrow = Launcher(rig);
                e.damage = Balance.EnemyArrowDamage;
            }
            return rig.Root;
        }

        private void BuildDefenders()
        {
            var list = new newArcher[Balance.DefenderSlots.Length];
            for (int i = 0; i < list.Length; i++)
            {
                var post = Marker("defenderPost" + i, Balance.DefenderPosts[i]);
                var at = Balance.DefenderSlots[i] + new Vector3(-3f, 1f, 0);
                var rig = Unit(UnitKind.DefendingArcher, units, true, "defender" + i, at, Balance.DefenderStep, 100, isEnemy: true);
                var d = rig.Root.AddComponent<newArcher>();
                d.movement = rig.Root.GetComponent<movement>();
                d.animator = rig.Animator;
                d.arrow = Launcher(rig);
                d.positions = defenderSlots;
                d.position1 = post;
                d.buildings = new[] { enemyKeep, enemyTower };
                d.middle = middle;
                d.spondenemy = enemyBase;
                d.distanceEnemy = Balance.DefenderDistanceEnemy;
                d.moveDistance = Balance.DefenderMoveDistance;
                d.enemyDistanceY = Balance.DefenderEnemyDistanceY;
                d.damage = Balance.DefenderDamage;
                list[i] = d;
            }
            backCmd.fighters = list;
        }

        // ---------------- production ----------------

        private readonly Image[] cardFill = new Image[6];
        private readonly GameObject[] cardCancel = new GameObject[6];
        private readonly Text[] cardCount = new Text[6];
        private readonly cardFeedback[] cardFx = new cardFeedback[6];

        private void BuildSpawners()
        {
            var tFarmer = GathererTemplate(UnitKind.Farmer, "farmer", "farmerHealth", farmer: true);
            var tCutter = GathererTemplate(UnitKind.TreeCutter, "treeCutter", "treeHealth", farmer: false);
            var tMiner = GathererTemplate(UnitKind.Miner, "miner", "minerHealth", farmer: false);
            var tSword = SoldierTemplate(UnitKind.Sword, "sword", "swordHealth", 100, swordSlots);
            var tSpear = SoldierTemplate(UnitKind.Spear, "spear", "spreaHealth", 200, spearSlots);
            var tArcher = SoldierTemplate(UnitKind.Archer, "archer", "archerHealth", 100, archerSlots);

            var line = engine.Create("production");
            spawners[0] = Spawner(line, 0, tFarmer, Balance.Farmer, Balance.StartFarmer, s => s.isFarmer = true);
            spawners[1] = Spawner(line, 1, tCutter, Balance.TreeCutter, Balance.StartTreeCutter, s => s.isTreecut = true);
            spawners[2] = Spawner(line, 2, tMiner, Balance.Miner, Balance.StartMiner, s => s.isMiner = true);
            spawners[3] = Spawner(line, 3, tSword, Balance.Sword, Balance.StartSword, s => { s.isFightter = true; s.isSword = true; });
            spawners[4] = Spawner(line, 4, tSpear, Balance.Spear, Balance.StartSpear, s => { s.isFightter = true; s.isSprea = true; });
            spawners[5] = Spawner(line, 5, tArcher, Balance.Archer, Balance.StartArcher, s => { s.isFightter = true; s.isArcher = true; });

            queue = line.AddComponent<spondAll>();
            queue.Farmersp = spawners[0];
            queue.Treeesp = spawners[1];
            queue.Minesp = spawners[2];
            queue.Swordsp = spawners[3];
            queue.Spearsp = spawners[4];
            queue.Archersp = spawners[5];
            queue.back = backCmd;
            queue.colletion = ledger;
        }

        private spond Spawner(GameObject line, int i, GameObject template, Price price, bool startUnit, Action<spond> kind)
        {
            var go = engine.Create("spawner." + Kinds[i].name, line);
            var s = go.AddComponent<spond>();
            s.workers = template;
            s.parentTransform = units;
            s.food = price.food; s.wood = price.wood; s.stone = price.stone;
            s.wait = Balance.SpawnWait;
            s.startSpond = startUnit;
            s.safePlace = safePlace;
            s.homeplace = Balance.HomePlace;
            s.button = cardCancel[i];
            s.image = cardFill[i];
            s.numOfWorkersTxt = cardCount[i];
            cardFx[i].spawner = s;
            kind(s);
            return s;
        }

        // ---------------- level flow ----------------

        private void BuildLevelFlow()
        {
            var flow = engine.Create("levelFlow");
            var loader = flow.AddComponent<load>();
            loaderRef = loader;
            menus = flow.AddComponent<mainMenu>();
            menus.load = loader;
            watcher = flow.AddComponent<levelManage>();
            watcher.enemyHome = new GameObject?[] { enemyKeep, enemyTower };
            watcher.playerHome = new GameObject?[] { playerKeep, playerTower };
            watcher.mainMenu = menus;
            watcher.numOfenemy = Balance.NumOfEnemy(level);
            watcher.wait = Balance.EnemyWait;
            watcher.waitDec = Balance.EnemyWaitDec;
            watcher.spondenemy = enemyBase;
            watcher.health = Balance.EnemyHealth;
            watcher.incHealth = Balance.EnemyIncHealth;
            watcher.archer = archerOn;
            watcher.archer1 = archerOff;
            watcher.spear = spearOn;
            watcher.spear1 = spearOff;
            adButtons = flow.AddComponent<showAds>();
        }

        private load loaderRef = null!;

        // ---------------- HUD ----------------

        private void BuildHud()
        {
            hud = Hud.Canvas(engine, "hud", 0);
            overlay = Hud.Canvas(engine, "overlay", 10);
            saveNotice.Build(engine, overlay);

            // Top bar: materials and population on the left, currencies on the right.
            var top = Hud.Panel(engine, hud, "topBar", 8, 8, 1264, 56, fill: Hud.BarFill);
            ledger.foodTxt = Counter(top, "food", "icon.food", 14);
            ledger.woodTxt = Counter(top, "wood", "icon.wood", 150);
            ledger.rockTxt = Counter(top, "stone", "icon.stone", 286);
            ledger.workersTxt = Counter(top, "workers", "icon.worker", 422);
            ledger.coinTxt = Counter(top, "coins", "icon.coin", 752, 110);
            ledger.gemsTxt = Counter(top, "gems", "icon.gem", 870, 90);
            ledger.upgradeTxt = Counter(top, "upgrade", "icon.upgrade", 968, 90);

            var caption = Hud.Label(engine, top, "caption", "LEVEL " + level, 560, 0, 180, 56, 32, Hud.Gold);
            caption.GameObject.AddComponent<textshow>().text = caption;

            // Production bar: one card per kind.
            var bar = Hud.Panel(engine, hud, "productionBar", 8, 570, 824, 142, fill: Hud.BarFill);
            for (int i = 0; i < Kinds.Length; i++) Card(bar, i, 10 + i * 135);
        }

        private Text Counter(GameObject top, string name, string icon, float x, float w = 128)
        {
            var box = Hud.Rect(engine, top, "counter." + name, x, 6, w, 44);
            var img = box.AddComponent<Image>();
            img.Color = Hud.PanelInset; img.CornerRadius = 8;
            Hud.Icon(engine, box, "icon", icon, 4, 4, 36, 36);
            return Hud.Label(engine, box, "value", "0", 42, 0, w - 48, 44, 26, Hud.Cream, TextAlign.Left);
        }

        private static readonly string[] Portraits = { "portrait.farmer", "portrait.treeCutter", "portrait.miner", "portrait.sword", "portrait.spear", "portrait.archer" };
        private static readonly string[] Roles =
        {
            "Tends a paddy and carries food home.",
            "Fells trees and carries wood home.",
            "Breaks rocks and carries stone home.",
            "Holds the line and fights hand to hand.",
            "Tough spearman: twice the hit points and the damage of a sword.",
            "Shoots arrows from nine units behind the line.",
        };

        private void Card(GameObject bar, int i, float x)
        {
            var (code, name, title, _) = Kinds[i];
            var price = PriceOf(i);
            var card = Hud.Rect(engine, bar, "card." + name, x, 8, 128, 126);
            var fx = cardFx[i] = Feedback.AttachCard(card);
            GameObject content = card;
            if (i >= 4)
            {
                // Spear and archer cards: the playable card and its locked face, switched by level and by the shop.
                var on = Hud.Rect(engine, card, name + ".available", 0, 0, 128, 126);
                var off = Hud.Rect(engine, card, name + ".locked", 0, 0, 128, 126);
                var offImg = off.AddComponent<Image>();
                offImg.Color = new Color4(40, 34, 30, 240); offImg.CornerRadius = 10; offImg.Outline = Hud.Muted;
                var ghost = Hud.Icon(engine, off, "portrait", Portraits[i], 24, 6, 80, 80);
                ghost.Color = new Color4(120, 120, 120, 150);
                Hud.Icon(engine, off, "lock", "icon.lock", 44, 24, 40, 40);
                int unlockAt = i == 4 ? Balance.SpearLevel : Balance.ArcherLevel;
                Hud.Label(engine, off, "hint", $"Level {unlockAt}", 0, 90, 128, 30, 20, Hud.Muted);
                if (i == 4) { spearOn = on; spearOff = off; } else { archerOn = on; archerOff = off; }
                content = on;
            }

            var spawn = Hud.Button(engine, content, "spawn." + name, "", 0, 0, 128, 126, (i + 1).ToString(),
                $"{title}: {price}. {Roles[i]}", () => fx.press(queue, code), Hud.PanelInset, clickSound: false);
            spawn.GetComponent<Image>()!.Color = Hud.PanelInset;
            Hud.Icon(engine, spawn.GameObject, "portrait", Portraits[i], 28, 4, 72, 72);
            // The countdown darkens the portrait itself, sweeping back as the unit gets ready.
            var fill = Hud.Icon(engine, spawn.GameObject, "countdown", Portraits[i], 28, 4, 72, 72);
            fill.Color = new Color4(16, 12, 10, 150);
            fill.Fill = FillMethod.Radial;
            fill.FillAmount = 0;
            cardFill[i] = fill;
            PriceRow(spawn.GameObject, price);

            var cancel = Hud.Button(engine, content, "cancel." + name, "", 2, 2, 34, 34, "Shift+" + (i + 1),
                $"Cancel one {title.ToLowerInvariant()} and get its price back.", () => queue.removeWorkers(code), Hud.ButtonRed, clickSound: false);
            Hud.Label(engine, cancel.GameObject, "x", "×", 0, -2, 34, 34, 26);
            // the pending count sits under the cancel cross, clear of the portrait and the key badge
            var badge = Hud.Rect(engine, cancel.GameObject, "badge", 2, 38, 30, 30);
            var badgeImg = badge.AddComponent<Image>();
            badgeImg.Color = Hud.Gold; badgeImg.CornerRadius = 15;
            cardCount[i] = Hud.Label(engine, badge, "count", "0", 0, 0, 30, 30, 20, new Color4(40, 30, 20));
            cancel.GameObject.SetActive(false);
            cardCancel[i] = cancel.GameObject;
        }

        private void PriceRow(GameObject card, Price price)
        {
            var items = new List<(string icon, int amount)>();
            if (price.food > 0) items.Add(("icon.food", price.food));
            if (price.wood > 0) items.Add(("icon.wood", price.wood));
            if (price.stone > 0) items.Add(("icon.stone", price.stone));
            float w = 124f / items.Count;
            for (int k = 0; k < items.Count; k++)
            {
                var cell = Hud.Rect(engine, card, "price" + k, 2 + k * w, 80, w, 42);
                Hud.Icon(engine, cell, "icon", items[k].icon, (w - 20) / 2, 0, 20, 20);
                Hud.Label(engine, cell, "amount", items[k].amount.ToString(), 0, 20, w, 22, 18, Hud.Cream);
            }
        }

        private static Price PriceOf(int i) => i switch
        {
            0 => Balance.Farmer,
            1 => Balance.TreeCutter,
            2 => Balance.Miner,
            3 => Balance.Sword,
            4 => Balance.Spear,
            _ => Balance.Archer,
        };

        private void BuildCommandBar()
        {
            var bar = Hud.Panel(engine, hud, "commandBar", 844, 570, 428, 142, fill: Hud.BarFill);
            Hud.Label(engine, bar, "title", "ARMY", 0, 4, 428, 26, 20, Hud.Muted);
            var h = bar.AddComponent<highlitebutton>();
            Image[] frames = Array.Empty<Image>();
            // The faded icon alone reads as "disabled"; a gold frame says which order stands.
            void Current(int k)
            {
                for (int j = 0; j < frames.Length; j++) frames[j].Outline = j == k ? Hud.Gold : Color4.Clear;
            }
            var retreat = Hud.Button(engine, bar, "command.back", "Retreat", 10, 34, 130, 98, "Q",
                "Everyone to the safe place behind the walls; the defending archers open fire.",
                () => { backCmd.backPeople(); h.highlite("back"); Current(0); }, Hud.ButtonBlue, "icon.retreat", 19, clickSound: false);
            var hold = Hud.Button(engine, bar, "command.defence", "Hold", 149, 34, 130, 98, "W",
                "Back to work; soldiers hold their formation and fight what comes near.",
                () => { backCmd.normalPeople(); StopAll(); h.highlite("defence"); Current(1); }, Hud.ButtonGreen, "icon.hold", 19, clickSound: false);
            var attack = Hud.Button(engine, bar, "command.attack", "Attack", 288, 34, 130, 98, "E",
                "Soldiers go from enemy to enemy, then at the enemy buildings.",
                () => { backCmd.normalPeople(); FightAll(); h.highlite("attack"); Current(2); }, Hud.ButtonRed, "icon.attack", 19, clickSound: false);
            // The highlight paints its image white with an alpha: give it the icons, so the buttons keep
            // their colours and the current command's icon shows faded, as if pressed in.
            h.back = retreat.GameObject.Find("icon")!.GetComponent<Image>();
            h.defeance = hold.GameObject.Find("icon")!.GetComponent<Image>();
            h.attack = attack.GameObject.Find("icon")!.GetComponent<Image>();
            frames = new[] { retreat.GetComponent<Image>()!, hold.GetComponent<Image>()!, attack.GetComponent<Image>()! };
            Current(1); // hold is the standing order when a level begins
        }

        private void StopAll()
        {
            for (int i = 3; i < 6; i++) spawners[i].stopFightAll();
        }

        private void FightAll()
        {
            for (int i = 3; i < 6; i++) spawners[i].fightAll();
        }

        // ---------------- special shop ----------------

        private void BuildShop()
        {
            Hud.Button(engine, hud, "shop.open", "", 1120, 10, 68, 52, "B", "Open the shop: speed-up, material packs, coins and unlocks.",
                () => shopPanel!.SetActive(true), Hud.ButtonWood, "icon.shop");

            var (panelMenu, panel) = Hud.Menu(engine, overlay, "shopMenu", "SHOP", 900, 560);
            shopPanel = panelMenu;
            // The shop itself stays active while its panel is closed, so it starts with the scene.
            var shopObj = engine.Create("specialShop");
            shop = shopObj.AddComponent<special>();
            shop.colletion = ledger;
            shop.archer = archerOn; shop.archer1 = archerOff;
            shop.sprea = spearOn; shop.sprea1 = spearOff;

            // Boosts, paid in coins.
            Hud.Label(engine, panel, "boosts", "BOOSTS  (coins)", 40, 90, 400, 30, 22, Hud.Muted, TextAlign.Left);
            ShopButton(panel, "shop.speedUp", "Speed x2", "icon.upgrade", 40, 124, "T", $"Double the game speed for this level. {Balance.SpeedUpPrice} coins.", () => shop.speedUp(Balance.SpeedUpPrice), $"{Balance.SpeedUpPrice} coins");
            ShopButton(panel, "shop.food", "+1000", "icon.food", 245, 124, "F", $"1000 food now. {Balance.FoodPackPrice} coins.", () => shop.addFood(Balance.FoodPackPrice), $"{Balance.FoodPackPrice} coins");
            ShopButton(panel, "shop.wood", "+1000", "icon.wood", 450, 124, "H", $"1000 wood now. {Balance.WoodPackPrice} coins.", () => shop.addTree(Balance.WoodPackPrice), $"{Balance.WoodPackPrice} coins");
            ShopButton(panel, "shop.stone", "+1000", "icon.stone", 655, 124, "G", $"1000 stone now. {Balance.StonePackPrice} coins.", () => shop.addRock(Balance.StonePackPrice), $"{Balance.StonePackPrice} coins");

            Hud.Label(engine, panel, "packs", "COIN PACKS  (gems)", 40, 206, 400, 30, 22, Hud.Muted, TextAlign.Left);
            for (int k = 0; k < Balance.CoinPacks.Length; k++)
            {
                int gems = Balance.CoinPacks[k];
                ShopButton(panel, $"shop.coins.{gems}", $"{Balance.CoinPackCoins[k]}", "icon.coin", 40 + k * 166, 240, "F" + (k + 1),
                    $"{Balance.CoinPackCoins[k]} coins for {gems} gems.", () => shop.addCoin(gems), $"{gems} gems", 156);
            }

            Hud.Label(engine, panel, "unlocks", "UNLOCK FOR THIS LEVEL  (gems)", 40, 322, 400, 30, 22, Hud.Muted, TextAlign.Left);
            Hud.Label(engine, panel, "free", "FREE  (watch a video)", 450, 322, 400, 30, 22, Hud.Muted, TextAlign.Left);
            ShopButton(panel, "shop.unlock.spear", "Spear", "portrait.spear", 40, 356, "F6", $"Produce spearmen in this level. {Balance.SpearUnlockGems} gems.", () => shop.unlock(Balance.SpearUnlockGems), $"{Balance.SpearUnlockGems} gems");
            ShopButton(panel, "shop.unlock.archer", "Archer", "portrait.archer", 245, 356, "F7", $"Produce archers in this level. {Balance.ArcherUnlockGems} gems.", () => shop.unlock(Balance.ArcherUnlockGems), $"{Balance.ArcherUnlockGems} gems");
            ShopButton(panel, "ad.rewardedVideo", "+500", "icon.coin", 450, 356, "F8", "Watch a video: 500 coins.", () => adButtons.showAd("rewardedVideo"), "free (ad)");
            ShopButton(panel, "ad.getGems", "+15", "icon.gem", 655, 356, "F9", "Watch a video: 15 gems.", () => adButtons.showAd("getGems"), "free (ad)");

            Hud.Button(engine, panel, "shop.close", "Close", 350, 476, 200, 60, "C", "Close the shop.", () => shopPanel!.SetActive(false), Hud.ButtonRed);

            // The pack flourish over the HUD, and the message panel of the coin exchange.
            var packs = Hud.Rect(engine, overlay, "packs", 560, 300, 160, 160);
            var fruit = Hud.Icon(engine, packs, "pack.food", "pack.food", 0, 0, 160, 160);
            var treePic = Hud.Icon(engine, packs, "pack.wood", "pack.wood", 0, 0, 160, 160);
            var rockPic = Hud.Icon(engine, packs, "pack.stone", "pack.stone", 0, 0, 160, 160);
            shop.fruit = fruit.GameObject; shop.tree = treePic.GameObject; shop.rock = rockPic.GameObject;
            var anim = packs.AddComponent<Animator>();
            anim.Controller = PackController;
            shop.animator = anim;
            var show = packs.AddComponent<packShow>();
            show.animator = anim;
            show.pictures = new UiRect?[] { fruit.GetComponent<UiRect>(), treePic.GetComponent<UiRect>(), rockPic.GetComponent<UiRect>() };

            var msg = Hud.Panel(engine, overlay, "message", 440, 280, 400, 170, active: false);
            var iap = msg.AddComponent<iapPanel>();
            iap.obj = msg;
            iap.Image = msg.GetComponent<Image>();
            iap.text = Hud.Label(engine, msg, "text", "", 20, 20, 360, 60, 30, Hud.Gold);
            Hud.Button(engine, msg, "message.close", "OK", 130, 100, 140, 52, "M", "Close the message.", () => msg.SetActive(false), Hud.ButtonGreen);
            shop.phurchase = iap;
            panelMenu.SetActive(false);
        }

        private static readonly AnimatorController PackController = MakePackController();

        private static AnimatorController MakePackController()
        {
            var c = new AnimatorController("pack");
            c.Add(new AnimationClip("idle", 1, true));
            c.Add(new AnimationClip("add", 1.2f, false));
            c.Triggers["add"] = "add";
            return c;
        }

        private void ShopButton(GameObject panel, string name, string caption, string icon, float x, float y, string key, string tooltip, Action click, string cost, float w = 195)
        {
            var b = Hud.Button(engine, panel, name, caption, x, y, w, 70, key, tooltip, click, Hud.PanelInset, icon, 24);
            Hud.Label(engine, b.GameObject, "cost", cost, 0, 48, w, 22, 16, Hud.Gold);
        }

        // ---------------- menus ----------------

        private void BuildMenus()
        {
            Hud.Button(engine, hud, "menu.pause", "", 1198, 10, 68, 52, "P", "Pause the game.", () => menus.pauseGame(), Hud.ButtonWood, "icon.pause");

            (pauseMenu, var pause) = Hud.Menu(engine, overlay, "pauseMenu", "PAUSED", 460, 400);
            Hud.Button(engine, pause, "menu.resume", "Resume", 80, 110, 300, 66, "Esc", "Back to the battle.", () => menus.resumeGame(), Hud.ButtonGreen);
            Hud.Button(engine, pause, "menu.restart", "Restart level", 80, 194, 300, 66, "R", "Play this level again from the start.", () => menus.restartGame(), Hud.ButtonWood);
            Hud.Button(engine, pause, "menu.quit", "Quit to title", 80, 278, 300, 66, "X", "Leave the level for the title screen.", () => menus.Quit(), Hud.ButtonRed);

            (winMenu, var win) = Hud.Menu(engine, overlay, "winMenu", "VICTORY", 560, 410);
            Hud.Label(engine, win, "reward", "Your reward", 0, 88, 560, 30, 22, Hud.Muted);
            Hud.Icon(engine, win, "coinIcon", "icon.coin", 130, 124, 44, 44);
            menus.coinTxt = Hud.Label(engine, win, "coins", "0", 180, 124, 110, 44, 34, Hud.Gold, TextAlign.Left);
            Hud.Icon(engine, win, "upgradeIcon", "icon.upgrade", 320, 124, 44, 44);
            menus.upTxt = Hud.Label(engine, win, "upgrade", "+0", 370, 124, 90, 44, 34, Hud.Gold, TextAlign.Left);
            var x2 = Hud.Button(engine, win, "ad.doublecoin", "Double coins (ad)", 110, 184, 340, 60, "D", "Watch a video to get the coin reward once more.",
                () => adButtons.showAd("doublecoin"), Hud.ButtonBlue, "icon.coin", 24);
            x2.GameObject.AddComponent<x2btn>();
            Hud.Button(engine, win, "menu.next", "Next level", 110, 258, 340, 60, "N", "On to the next level.", () => menus.nextLevel(), Hud.ButtonGreen);
            Hud.Button(engine, win, "menu.quit.win", "Back to title", 110, 326, 340, 56, "Shift+X", "Back to the title screen: spend your upgrade points.", () => menus.Quit(), Hud.ButtonRed, fontSize: 22);

            (defeatMenu, var defeat) = Hud.Menu(engine, overlay, "defeatMenu", "DEFEAT", 500, 380);
            Hud.Label(engine, defeat, "text", "Both of your buildings have fallen.", 20, 96, 460, 40, 24, Hud.Cream);
            Hud.Button(engine, defeat, "menu.restart.defeat", "Try again", 100, 160, 300, 66, "Ctrl+R", "Play this level again.", () => menus.restartGame(), Hud.ButtonGreen);
            Hud.Button(engine, defeat, "menu.quit.defeat", "Quit to title", 100, 244, 300, 66, "Ctrl+X", "Back to the title screen.", () => menus.Quit(), Hud.ButtonRed);

            menus.pauseMenu = pauseMenu;
            menus.winMenu = winMenu;
            menus.defeteMenu = defeatMenu;

            var bannerObj = engine.Create("banner");
            var ban = bannerObj.AddComponent<banner>();
            ban.menu = new GameObject?[] { pauseMenu, winMenu, defeatMenu };
            menus.banner = ban;
        }

        private void BuildLoadingScreen()
        {
            var canvas = Hud.Canvas(engine, "loadingCanvas", 20);
            var screen = Hud.Rect(engine, canvas, "loadingScreen", 0, 0, Hud.Width, Hud.Height, active: false);
            screen.AddComponent<Image>().Color = new Color4(24, 20, 16, 250);
            Hud.Label(engine, screen, "title", "LOADING", 0, 280, Hud.Width, 60, 44, Hud.Gold);
            var bar = Hud.Bar(engine, screen, "progress", 390, 360, 500, 28, 0, 1, 0);
            loaderRef.loadingScreen = screen;
            loaderRef.slider = bar;
        }
    }
}
