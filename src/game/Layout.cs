using System.Numerics;

namespace Palisade.Game;

/// <summary>
/// Where things stand on the battlefield, in scene units (x right, y up). The tuned numbers (prices,
/// stats, waves) are the rules' (rules/*.json); this is the scene's own geometry.
/// </summary>
public static class Layout
{
    // The camera pans within ±40 (the panning component's own bounds); it starts over the home base.
    public static readonly Vector3 CameraStart = new(-33f, 0f, 0f);
    public const float BattlefieldMinX = -70f, BattlefieldMaxX = 70f;

    public static readonly Vector3 PlayerKeep = new(-46f, -1.4f, 0);
    public static readonly Vector3 PlayerTower = new(-40f, -2.6f, 0);
    public static readonly Vector3 EnemyKeep = new(46f, -1.4f, 0);
    public static readonly Vector3 EnemyTower = new(40f, -2.6f, 0);
    public static readonly Vector3 Middle = new(0f, -2f, 0);

    /// <summary>The highest a building's bar stands: under the HUD's top rows with the camera level.</summary>
    public const float BuildingBarTop = 5.4f;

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

    // Soldiers stand 3 units behind and 1 above their slot, in a column of slots per kind (each kind's
    // slotX in rules/units.json: the spear in front, the sword in the middle, the archer at the back).
    // Every soldier that can be made has a slot: the population cap bounds how many of one kind can be
    // alive at once. Six ranks across the walking band keep a full block of one kind (47 beside the three
    // first gatherers) a formation nine files deep, not a file stretching back into the gatherers' sites.
    public const int SlotsPerKind = Ledger.WorkerCap;
    public const float SlotSpacingX = 0.9f;
    public static readonly float[] SoldierSlotRowsY = { -4.4f, -3.95f, -3.5f, -3.05f, -2.6f, -2.15f };
    public static readonly float[] SlotRowsY = { -4.2f, -3.7f, -3.2f, -2.7f };

    // The army's flag stands at the front of the first soldier's block (its soldiers stand 3 behind their
    // slots), behind its back rank; the player moves it from the fields to short of the middle, where
    // soldiers stop engaging, and a key press steps it this far.
    public const float HoldFlagAhead = 1.2f - 3f, HoldFlagY = -0.95f;
    public const float HoldFlagMinX = -30f, HoldFlagMaxX = -3f, HoldFlagStep = 2f;

    // Enemies wait 1.5 behind and 1 above their slot, in front of their own tower.
    public const float EnemySlotX = 34f;
    public const float EnemySlotSpacingX = 0.8f;

    // Defending archers: their slots (where they stand in peace) and aiming posts (the vertical
    // line they walk up and down to level with a target).
    public static readonly Vector3[] DefenderSlots = { new(-38f, -3.8f, 0), new(-37f, -3.3f, 0), new(-38f, -2.8f, 0), new(-37f, -2.3f, 0) };
    public static readonly Vector3[] DefenderPosts = { new(-39f, -2f, 0), new(-38f, -2f, 0), new(-39.5f, -2f, 0), new(-38.5f, -2f, 0) };
}
