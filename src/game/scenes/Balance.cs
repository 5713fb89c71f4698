using System.Numerics;

namespace Palisade.Game.Scenes;

/// <summary>
/// Every number a designer tunes, in one place. The level scene reads these when it is built, so a
/// change here shows up on the next load without touching any component.
/// </summary>
public static class Balance
{
    // ---------------- prices (food, wood, stone) ----------------
    // A level starts with nothing in the bank: the three free gatherers bring their first 200 of each
    // material about 25 seconds in. A gatherer costs 50 of two materials, so those first deposits buy
    // one more of each kind at once; a sword costs most of a stone bag, so soldiers compete with
    // growth from the first minute. Food is wanted by every unit, stone mostly by the soldiers.
    public static readonly Price Farmer = new(food: 50, wood: 50, stone: 0);
    public static readonly Price TreeCutter = new(food: 50, wood: 0, stone: 50);
    public static readonly Price Miner = new(food: 50, wood: 50, stone: 0);
    // The sword takes the three materials about evenly, as the three kinds of gatherer bring them in:
    // a plain build order that keeps buying swords then spends what it gathers instead of banking
    // thousands of food and wood while it waits for stone.
    public static readonly Price Sword = new(food: 110, wood: 110, stone: 130);
    // The spear has twice the sword's hit points and damage for 1.6 times its price: the better buy
    // per material and per second of the production line once it unlocks (level 8), while the sword
    // stays the one a player can afford early and with a small bank.
    public static readonly Price Spear = new(food: 180, wood: 170, stone: 210);
    // Archers shoot from eleven units, out of reach of the enemy archers' ten, so a line of them holds
    // the fields at little loss; wood-heavy so they call for more cutters. At 400 in all and a nine-unit
    // reach they were a dearer, weaker sword that enemy archers outshot, the best buy nowhere.
    public static readonly Price Archer = new(food: 80, wood: 200, stone: 40);

    // The store holds this much of each material. Gathering soon outruns a production line that
    // turns out one unit every three seconds, and without a limit a won level ended with tens of
    // thousands banked that nothing could use; at the limit gatherers wait at home with their loads,
    // so a full store tells the player to spend (or to make soldiers rather than more gatherers).
    public const float StoreCap = 400f;

    /// <summary>Seconds of countdown per unit on the production line.</summary>
    public const float SpawnWait = 3f;

    // Gatherers start free (one of each kind) so the economy turns from the first second; soldiers
    // are the player's first decision.
    public const bool StartFarmer = true, StartTreeCutter = true, StartMiner = true;
    public const bool StartSword = false, StartSpear = false, StartArcher = false;

    // ---------------- speeds (scene units per second of game time) ----------------
    // Gatherers walk briskly so a round trip stays short against the 800-frame bag; fights reset a
    // soldier's speed to 1 whatever the template says, so the soldiers' value only matters on the
    // walk to their slot.
    public const float GathererStep = 2.2f;
    public const float SoldierStep = 1.6f;
    // An enemy on the hunt renews its walk every frame, and a renewed walk takes its first step at once
    // and another at the end of the frame: it covers ground at twice this speed, 1.2 units a second,
    // slower than a soldier on the attack (who renews its walk the same way at 1). From the slots to the gatherers is about 67
    // units, close to a minute's march, so the first attack order (see the release interval) reaches
    // the fields only after the first two minutes: time to raise a line of swords.
    public const float EnemyStep = 0.6f;
    public const float DefenderStep = 1.5f;
    public const float ArrowStep = 14f;

    // ---------------- archers: range ----------------
    // A produced archer approaches to 8.9 units short of its target and looses from 9.
    public const float ArcherDistanceEnemy = 11f;
    public const float ArcherMoveDistance = 11.5f;
    public const float ArcherEnemyDistanceY = 0.45f;
    // Defending archers stand on their posts and line up vertically; they reach what stands at the gate.
    public const float DefenderDistanceEnemy = 9f;
    public const float DefenderMoveDistance = 9.5f;
    public const float DefenderEnemyDistanceY = 0.3f;
    public const float DefenderDamage = 30f;

    // ---------------- the enemy, per level ----------------
    // Release interval: levelManage.wait − waitDec × level, never below 1 s. The level also sets the
    // size of the first group (level + 1 enemies at 3 s, the first level of them ordered to attack one
    // interval later), so the interval must stay long enough at high levels for the player to raise
    // an answer, the more so as the enemies hit harder with the level: 64.2 s at level 1, 57 s at
    // level 10, 49 s at level 20, 41 s at level 30.
    public const float EnemyWait = 65f;
    public const float EnemyWaitDec = 0.8f;
    // Enemy hit points: health + incHealth × level, where the scene gives incHealth per level. The
    // upgrade points a player has earned on reaching level L grow with L² ((L−1)(L+2)/2), so a linear
    // rise falls behind and every level from the teens on plays the same; 10 + 1.5L per level makes the
    // hit points grow with L² too (62 at level 1, 138 at 5, 300 at 10, 850 at 20, 1700 at 30), a little
    // slower than before the enemies' blows grew with the level as well.
    public const float EnemyHealth = 50f;
    public static float EnemyIncHealth(int level) => 10f + 1.5f * Math.Max(1, level);
    /// <summary>The hit points an enemy of the level is released with.</summary>
    public static float EnemyHp(int level) => EnemyHealth + EnemyIncHealth(level) * Math.Max(1, level);
    // Enemy blows and arrows: 20 at level 1, then growing with the upgrade points a player has earned
    // ((L−1)(L+2)/2): 24 at level 10, 35 at 20, 52 at 30. With a fixed 20 the upgraded health made
    // soldiers all but immortal in the twenties, and a stream of lone swords sent at the enemy the
    // moment each was made beat a real army; 0.1 a point made the first group a wall from level 21.
    public static float EnemyMeleeHit(int level) => 20f + EnemyHitGrowth * EarnedPoints(level);
    public static float EnemyArrowDamage(int level) => 20f + EnemyHitGrowth * EarnedPoints(level);
    public const float EnemyHitGrowth = 0.07f;

    /// <summary>The upgrade points a player holds on reaching a level: every win of 1..L−1 pays the next level's number.</summary>
    public static int EarnedPoints(int level) => level <= 1 ? 0 : (level - 1) * (level + 2) / 2;

    /// <summary>
    /// Melee enemies created at the start (archers double it from level 5 on). Level 1 has 12: nine come
    /// at the player in three growing groups and the last three in the final assault after the last release.
    /// </summary>
    public static int NumOfEnemy(int level) => Math.Clamp(10 + 2 * level, 12, 40);

    /// <summary>Where the attack orders start counting (see the wave routine).</summary>
    public const int FirstAttemt = 0;

    // ---------------- buildings ----------------
    // Player buildings must survive a few unattended enemies long enough for a counterattack; the
    // enemy's grow with the level so later wins need a real army.
    public const float PlayerKeepHp = 1500f;
    public const float PlayerTowerHp = 1200f;
    public static float EnemyKeepHp(int level) => 900f * Siege(level);
    public static float EnemyTowerHp(int level) => 700f * Siege(level);

    // An army's blows grow with the square of the level (the damage upgrades) times its size (the
    // gathering upgrades feed more soldiers), so the walls grow with the cube: the siege at the end of
    // a level takes a little longer at each level instead of the same few seconds at every level. The
    // linear part makes the first levels, where the cube is still small, rise too (1600 at level 1,
    // 5680 at level 2, 10240 at level 3) instead of four levels won within ten seconds of each other.
    public const float SiegeLinear = 2.5f, SiegeCubic = 0.05f;
    private static float Siege(int level)
    {
        float l = Math.Max(0, level - 1);
        return 1f + SiegeLinear * l + SiegeCubic * l * l * l;
    }

    // ---------------- special shop (coins, gems) ----------------
    // A level-1 win pays 300 coins: the speed-up costs a third of that, so it is a treat after the
    // first win, and a pack of 1000 of a material (five bags, about two minutes of one gatherer)
    // costs two thirds. Coin packs and unlocks follow the exchange rates the shop's buttons offer.
    public const float SpeedUpPrice = 100f;
    public const float FoodPackPrice = 200f;
    public const float StonePackPrice = 200f;
    public const float WoodPackPrice = 200f;
    public static readonly int[] CoinPacks = { 50, 100, 500, 1000, 5000 };
    public static readonly int[] CoinPackCoins = { 3000, 6250, 32000, 65000, 330000 };
    public const int SpearUnlockGems = 50;
    public const int ArcherUnlockGems = 20;

    /// <summary>The gems the shop takes to unlock a kind for one level; null for a kind it does not sell.</summary>
    public static int? ShopUnlockGems(UnitKind kind) => kind switch
    {
        UnitKind.Spear => SpearUnlockGems,
        UnitKind.Archer => ArcherUnlockGems,
        _ => null,
    };

    // Availability by level is decided by levelManage (archers from 5, spears from 8).
    public const int ArcherLevel = 5;
    public const int SpearLevel = 8;

    // ---------------- layout (scene units; x right, y up) ----------------
    // The camera pans within ±40 (the panning component's own bounds); it starts over the home base.
    public static readonly Vector3 CameraStart = new(-33f, 0f, 0f);
    public const float BattlefieldMinX = -70f, BattlefieldMaxX = 70f;

    public static readonly Vector3 PlayerKeep = new(-46f, -1.4f, 0);
    public static readonly Vector3 PlayerTower = new(-40f, -2.6f, 0);
    public static readonly Vector3 EnemyKeep = new(46f, -1.4f, 0);
    public static readonly Vector3 EnemyTower = new(40f, -2.6f, 0);
    public static readonly Vector3 Middle = new(0f, -2f, 0);

    /// <summary>Where gatherers carry their loads: in front of the tower.</summary>
    public static readonly Vector3 HomePlace = new(-36.5f, -2.3f, 0);
    /// <summary>Behind the buildings, where the army waits out a retreat.</summary>
    public static readonly Vector3 SafePlace = new(-50f, -2.2f, 0);

    // Gatherers stand beside a site: trees ±1.8 and 0.5 up, rocks ±2, paddies ±1.5 and 1 up.
    // Sites sit so that those places fall inside the walking band (y −3.5 to −1).
    // The sites closest to home are listed first, so the first gatherers of each kind work safely
    // behind the later ones, and the soldiers' slots stand in front of them all.
    public static readonly Vector3[] Paddies = { new(-33f, -3.7f, 0), new(-29f, -3.7f, 0), new(-25f, -3.7f, 0), new(-21f, -3.7f, 0) };
    public static readonly Vector3[] Trees = { new(-32f, -1.6f, 0), new(-28f, -1.6f, 0), new(-24f, -1.6f, 0), new(-20f, -1.6f, 0) };
    public static readonly Vector3[] Rocks = { new(-30.5f, -2.6f, 0), new(-26.5f, -2.6f, 0), new(-22.5f, -2.6f, 0) };

    // Soldiers stand 3 units behind and 1 above their slot: columns of slots per kind, the spear in
    // front, the sword in the middle, the archer at the back. Every soldier that can be made has a slot:
    // the population cap bounds how many of one kind can be alive at once. Six ranks across the walking
    // band keep a full block of one kind (47 beside the three first gatherers) a formation nine files
    // deep, not a file stretching back into the gatherers' sites.
    public const int SlotsPerKind = colletion.WorkerCap;
    public const float SpearSlotX = -8f, SwordSlotX = -10.5f, ArcherSlotX = -14f;
    public const float SlotSpacingX = 0.9f;
    public static readonly float[] SoldierSlotRowsY = { -4.4f, -3.95f, -3.5f, -3.05f, -2.6f, -2.15f };
    public static readonly float[] SlotRowsY = { -4.2f, -3.7f, -3.2f, -2.7f };

    // Enemies wait 1.5 behind and 1 above their slot, in front of their own tower.
    public const float EnemySlotX = 34f;
    public const float EnemySlotSpacingX = 0.8f;

    // Defending archers: their slots (where they stand in peace) and aiming posts (the vertical
    // line they walk up and down to level with a target).
    public static readonly Vector3[] DefenderSlots = { new(-38f, -3.8f, 0), new(-37f, -3.3f, 0), new(-38f, -2.8f, 0), new(-37f, -2.3f, 0) };
    public static readonly Vector3[] DefenderPosts = { new(-39f, -2f, 0), new(-38f, -2f, 0), new(-39.5f, -2f, 0), new(-38.5f, -2f, 0) };
}

/// <summary>The price of one unit in the three materials.</summary>
public readonly record struct Price(int food, int wood, int stone)
{
    public override string ToString()
    {
        var parts = new List<string>(3);
        if (food > 0) parts.Add($"{food} food");
        if (wood > 0) parts.Add($"{wood} wood");
        if (stone > 0) parts.Add($"{stone} stone");
        return string.Join(", ", parts);
    }
}
