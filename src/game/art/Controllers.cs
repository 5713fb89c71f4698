/*
 * Turns tables of key times and values into animation clips, and gathers them with their triggers
 * into controllers that are built on first request and then reused. A unit's controller starts
 * with idle, walk and stance, then gains gathering, melee or archer clips according to its kind,
 * and a death clip. The looping clip is chosen from the animator's bools, while attacks and death
 * start from triggers. Clips also carry named events, timed to the frame where a blow lands, an
 * arrow leaves or a body is done with. Part paths and clip names are plain strings that must agree
 * with the art and with the code that sets the triggers.
 */
using static Palisade.Game.Art.UnitArt;

namespace Palisade.Game.Art;

/// <summary>One animator controller per unit kind and per building, built once and shared by every clone.</summary>
public static class Controllers
{
    /// <summary>
    /// Doubles as the lock for this cache and for the pack controller.
    /// </summary>
    private static readonly Dictionary<UnitKind, AnimatorController> units = new();
    private static readonly Dictionary<BuildingKind, AnimatorController> buildings = new();
    private static AnimatorController? pack;

    // Part paths under a unit's root; the shadow is the root itself.
    private static readonly string[] FadingParts = { "", "rig/legB", "rig/legF", "rig/torso", "rig/head", "rig/armB", "rig/armF", "rig/armF/tool" };

    /// <summary>
    /// Lists the parts the death clip must fade for this kind. A part added to the art needs a path
    /// here too, or the death clip gives it no fade.
    /// </summary>
    private static IEnumerable<string> Fading(UnitKind kind)
    {
        foreach (var p in FadingParts) yield return p;
        if (kind == UnitKind.Sword) yield return "rig/armB/shield";
        if (IsArcher(kind)) yield return "rig/torso/quiver";
    }

    /// <summary>
    /// Builds under the lock, so two threads asking at once still get one instance. That instance
    /// is shared, so changing it afterwards would change every unit of the kind.
    /// </summary>
    public static AnimatorController For(UnitKind kind)
    {
        lock (units)
        {
            if (!units.TryGetValue(kind, out var c)) units[kind] = c = BuildUnit(kind);
            return c;
        }
    }

    /// <summary>
    /// Same scheme as for units, with its own lock, so building one kind of controller does not
    /// hold up the other.
    /// </summary>
    public static AnimatorController For(BuildingKind kind)
    {
        lock (buildings)
        {
            if (!buildings.TryGetValue(kind, out var c)) buildings[kind] = c = BuildBuilding(kind);
            return c;
        }
    }

    /// <summary>The special shop's pack: a pop and wobble when "add" fires.</summary>
    public static AnimatorController Pack
    {
        get
        {
            lock (units)
            {
                // Checked inside the lock, so that only the first reader builds it.
                if (pack != null) return pack;
                var c = new AnimatorController("pack");
                c.Add(new AnimationClip("idle", 1, true));
                // Overshoots to 1.3, dips to 0.92 and settles at 1, with the wobble dying out at 0
                // rotation, so the pack ends as it began.
                c.Add(new AnimationClip("add", 0.5f, false)
                    .Track("art", AnimProperty.ScaleX, T(0, 0.12f, 0.3f, 0.5f), V(1, 1.3f, 0.92f, 1))
                    .Track("art", AnimProperty.ScaleY, T(0, 0.12f, 0.3f, 0.5f), V(1, 1.3f, 0.92f, 1))
                    .Track("art", AnimProperty.Rotation, T(0, 0.12f, 0.25f, 0.38f, 0.5f), V(0, 0.15f, -0.12f, 0.05f, 0)));
                c.Triggers["add"] = "add";
                return pack = c;
            }
        }
    }

    /// <summary>
    /// T and V only label the times and values of a track. The two arrays of a track pair up by
    /// index, so they need equal lengths.
    /// </summary>
    private static float[] T(params float[] t) => t;
    private static float[] V(params float[] v) => v;
    /// <summary>
    /// Shifts the values in place and returns the same array. Listed arguments make a fresh array
    /// per call, but an array passed in by name would itself be altered.
    /// </summary>
    private static float[] Add(float k, params float[] v) { for (int i = 0; i < v.Length; i++) v[i] += k; return v; }

    /// <summary>
    /// The order of the tests is the priority: gathering beats moving, and moving beats the battle
    /// stance. With move and carry set the result is "carry"; with run and carry but no move it is
    /// "stance".
    /// </summary>
    private static string Base(Animator a)
    {
        if (a.GetBool("gather")) return "work";
        if (a.GetBool("move")) return a.GetBool("carry") ? "carry" : "walk";
        if (a.GetBool("run")) return "stance";
        return a.GetBool("carry") ? "carryIdle" : "idle";
    }

    private static AnimatorController BuildUnit(UnitKind kind)
    {
        // The flag declares that Base looks at bools alone, so Base must not start reading
        // anything else while it is set.
        var c = new AnimatorController("unit." + kind) { BaseState = Base, BaseStateReadsBoolsOnly = true };
        var tool = ToolOf(kind);
        float arm = ArmRest(kind), tr = ToolRest(tool);
        const float h = HipY;

        // A slow breath. Looping clips here end on their starting values, so the repeat shows no
        // jump.
        c.Add(new AnimationClip("idle", 1.6f, true)
            .Track("rig/torso", AnimProperty.ScaleY, T(0, 0.8f, 1.6f), V(1, 1.035f, 1))
            .Track("rig/head", AnimProperty.PosY, T(0, 0.8f, 1.6f), V(Neck.Y, Neck.Y + 0.018f, Neck.Y))
            .Track("rig/armF", AnimProperty.Rotation, T(0, 0.8f, 1.6f), V(arm, arm + 0.06f, arm)));

        var step = T(0, 0.15f, 0.3f, 0.45f, 0.6f);
        // Two rises per stride, at 0.15 and 0.45 s, when both legs pass through zero rotation and
        // the body stands tallest.
        var bob = V(h, h + 0.045f, h, h + 0.045f, h);
        // The legs swing in opposition. The front arm's swing is added to its resting angle, which
        // depends on the kind.
        var walk = new AnimationClip("walk", 0.6f, true)
            .Track("rig/legF", AnimProperty.Rotation, step, V(0.5f, 0, -0.5f, 0, 0.5f))
            .Track("rig/legB", AnimProperty.Rotation, step, V(-0.5f, 0, 0.5f, 0, -0.5f))
            .Track("rig", AnimProperty.PosY, step, bob)
            .Track("rig/torso", AnimProperty.Rotation, step, V(-0.05f, -0.07f, -0.05f, -0.07f, -0.05f))
            .Track("rig/head", AnimProperty.Rotation, step, V(0.02f, -0.03f, 0.02f, -0.03f, 0.02f))
            .Track("rig/armB", AnimProperty.Rotation, step, V(-0.55f, 0, 0.55f, 0, -0.55f))
            .Track("rig/armF", AnimProperty.Rotation, step, Add(arm, -0.22f, 0, 0.22f, 0, -0.22f));
        c.Add(walk);

        // Legs are held apart by two equal keys while the hips sink slightly below standing
        // height. The tool angle is relative to the arm, so it depends on the weapon held.
        c.Add(new AnimationClip("stance", 0.8f, true)
            .Track("rig", AnimProperty.PosY, T(0, 0.4f, 0.8f), V(h - 0.035f, h - 0.06f, h - 0.035f))
            .Track("rig/legF", AnimProperty.Rotation, T(0, 0.8f), V(0.38f, 0.38f))
            .Track("rig/legB", AnimProperty.Rotation, T(0, 0.8f), V(-0.38f, -0.38f))
            .Track("rig/torso", AnimProperty.Rotation, T(0, 0.4f, 0.8f), V(-0.1f, -0.13f, -0.1f))
            .Track("rig/armF", AnimProperty.Rotation, T(0, 0.4f, 0.8f), IsArcher(kind) ? V(1.0f, 1.05f, 1.0f) : V(1.0f, 1.1f, 1.0f))
            .Track("rig/armF/tool", AnimProperty.Rotation, T(0, 0.8f), IsArcher(kind) ? V(-1.45f, -1.45f) : tool == Tool.Spear ? V(-1.2f, -1.2f) : V(-0.85f, -0.85f))
            .Track("rig/armB", AnimProperty.Rotation, T(0, 0.4f, 0.8f), kind == UnitKind.Sword ? V(1.0f, 1.05f, 1.0f) : V(0.4f, 0.45f, 0.4f)));

        // Runs after walk exists, since the carry clip is made from its tracks. The "work",
        // "carry" and "carryIdle" clips are added only here.
        if (IsGatherer(kind)) AddGathering(c, kind, walk, arm);
        if (IsMelee(kind)) AddMelee(c, kind);
        if (IsArcher(kind)) AddArcher(c, arm, tr);
        AddDeath(c, kind);
        return c;
    }

    private static void AddGathering(AnimatorController c, UnitKind kind, AnimationClip walk, float arm)
    {
        // The impact frame: where the tool meets the ground (hoe, pick) or the trunk (axe).
        float up = 2.9f, hit = kind == UnitKind.TreeCutter ? 1.3f : kind == UnitKind.Farmer ? 0.55f : 0.8f;
        // Angle of the tool against the arm at the moment of impact; the other keys of the swing
        // are offsets from it.
        float toolAt = kind == UnitKind.Farmer ? -1.15f : -1.3f;
        // Height at which the impact effect starts: up on the trunk for the tree cutter, near the
        // ground for the others.
        float fxY = kind == UnitKind.TreeCutter ? 0.95f : 0.12f;
        // The third key, 0.5 s, is the impact. The sound event and the effect below are timed to
        // it and must move with it.
        var t = T(0, 0.3f, 0.5f, 0.65f, 0.9f);
        // For the tree cutter the front arm goes 2.7, 2.9, then drops to 1.3 at impact, rebounds
        // to 1.55 and returns to 2.7. The effect stays invisible until 0.49 s, peaks at 0.53 and
        // is gone by 0.85, before the loop restarts.
        var work = new AnimationClip("work", 0.9f, true)
            .Track("rig/armF", AnimProperty.Rotation, t, V(up - 0.2f, up, hit, hit + 0.25f, up - 0.2f))
            .Track("rig/armB", AnimProperty.Rotation, t, V(up - 0.4f, up - 0.2f, hit - 0.1f, hit + 0.1f, up - 0.4f))
            .Track("rig/armF/tool", AnimProperty.Rotation, t, V(toolAt + 0.1f, toolAt + 0.2f, toolAt, toolAt, toolAt + 0.1f))
            .Track("rig", AnimProperty.Rotation, t, V(0.02f, 0.07f, -0.2f, -0.15f, 0.02f))
            .Track("rig", AnimProperty.PosY, t, V(HipY, HipY + 0.02f, HipY - 0.05f, HipY - 0.04f, HipY))
            .Track("rig/legF", AnimProperty.Rotation, T(0, 0.9f), V(0.3f, 0.3f))
            .Track("rig/legB", AnimProperty.Rotation, T(0, 0.9f), V(-0.3f, -0.3f))
            .Track("fx", AnimProperty.Alpha, T(0, 0.49f, 0.53f, 0.85f), V(0, 0, 1, 0))
            .Track("fx", AnimProperty.PosY, T(0, 0.5f, 0.85f), V(fxY, fxY, fxY + 0.4f))
            .Track("fx", AnimProperty.ScaleX, T(0, 0.5f, 0.56f, 0.85f), V(0.3f, 0.3f, 1.1f, 1.3f))
            .Track("fx", AnimProperty.ScaleY, T(0, 0.5f, 0.56f, 0.85f), V(0.3f, 0.3f, 1.1f, 1.3f))
            .Event(0.5f, "play", "mine");
        c.Add(work);

        // Takes walk's length because it borrows walk's tracks, whose keys run over that time.
        var carry = new AnimationClip("carry", walk.Length, true);
        // The back arm's swing is left out because the arm gets its own track below; with both,
        // two tracks would drive the same rotation.
        foreach (var tr in walk.Tracks)
            if (tr.Path != "rig/armB") carry.Tracks.Add(tr);
        // Keeps the back arm raised to the load and the load visible. The load rises and falls at
        // the same times as the walking bob.
        carry.Track("rig/armB", AnimProperty.Rotation, T(0, 0.3f, 0.6f), V(2.7f, 2.75f, 2.7f))
            .Track("rig/torso/load", AnimProperty.Alpha, T(0, 0.6f), V(1, 1))
            .Track("rig/torso/load", AnimProperty.PosY, T(0, 0.15f, 0.3f, 0.45f, 0.6f), kind == UnitKind.TreeCutter ? V(0.55f, 0.57f, 0.55f, 0.57f, 0.55f) : V(0.4f, 0.42f, 0.4f, 0.42f, 0.4f));
        c.Add(carry);
        // Standing still with a load: the arm and load hold the carrying pose while the torso
        // breathes as in idle.
        c.Add(new AnimationClip("carryIdle", 1.6f, true)
            .Track("rig/armB", AnimProperty.Rotation, T(0, 1.6f), V(2.7f, 2.7f))
            .Track("rig/torso/load", AnimProperty.Alpha, T(0, 1.6f), V(1, 1))
            .Track("rig/torso", AnimProperty.ScaleY, T(0, 0.8f, 1.6f), V(1, 1.03f, 1))
            .Track("rig/armF", AnimProperty.Rotation, T(0, 0.8f, 1.6f), V(arm, arm + 0.06f, arm)));
    }

    /// <summary>
    /// Adds two attack clips, which differ by weapon but share their timing, footwork and hit
    /// event.
    /// </summary>
    private static void AddMelee(AnimatorController c, UnitKind kind)
    {
        // Every array handed to Swing needs five values to match these keys; the third, at 0.45 s,
        // is the blow.
        var t = T(0, 0.3f, 0.45f, 0.6f, 0.8f);
        var legs = (F: V(0.38f, 0.25f, 0.6f, 0.5f, 0.38f), B: V(-0.38f, -0.25f, -0.5f, -0.45f, -0.38f));
        // Builds one attack from its varying parts. The first and last keys sit on or very near
        // the stance pose, so a fighter leaves and rejoins the stance without a visible jump. The
        // blow's event is tied to the 0.45 s key, so moving one without the other would separate
        // the damage call from the visible hit.
        AnimationClip Swing(string name, float[] armF, float[] tool, float[] lean, float[] push, float[]? armShift = null)
        {
            var clip = new AnimationClip(name, 0.8f, false)
                .Track("rig/armF", AnimProperty.Rotation, t, armF)
                .Track("rig/armF/tool", AnimProperty.Rotation, t, tool)
                .Track("rig", AnimProperty.Rotation, t, lean)
                .Track("rig", AnimProperty.PosX, t, push)
                .Track("rig", AnimProperty.PosY, t, V(HipY - 0.04f, HipY - 0.02f, HipY - 0.07f, HipY - 0.06f, HipY - 0.04f))
                .Track("rig/legF", AnimProperty.Rotation, t, legs.F)
                .Track("rig/legB", AnimProperty.Rotation, t, legs.B)
                .Track("rig/armB", AnimProperty.Rotation, t, kind == UnitKind.Sword ? V(1.0f, 0.6f, 1.2f, 1.1f, 1.0f) : V(0.4f, 0.9f, -0.3f, -0.1f, 0.4f))
                .Event(0.45f, "dechealth");
            // Only a thrust slides the shoulder; without this argument the clip leaves the arm's x
            // position alone.
            if (armShift != null) clip.Track("rig/armF", AnimProperty.PosX, t, armShift);
            return clip;
        }

        if (kind == UnitKind.Spear)
        {
            // A thrust: the arm draws back to -0.12 and shoots forward to 0.24 at the blow. Arm
            // and tool turns then sum to 1.45 - 1.5 = -0.05, keeping the shaft's angle near that
            // of the body.
            c.Add(Swing("fight", V(1.0f, 1.25f, 1.45f, 1.4f, 1.0f), V(-1.2f, -1.45f, -1.5f, -1.5f, -1.2f),
                V(0, 0.08f, -0.12f, -0.08f, 0), V(0, -0.06f, 0.14f, 0.1f, 0), V(ShoulderF.X, -0.12f, 0.24f, 0.18f, ShoulderF.X)));
            // A downward stab: the arm lifts to 2.6 first and comes down to 1.5 at the blow.
            c.Add(Swing("fight2", V(1.0f, 2.6f, 1.5f, 1.3f, 1.0f), V(-1.2f, -2.7f, -1.9f, -1.6f, -1.2f),
                V(0, 0.1f, -0.16f, -0.1f, 0), V(0, -0.04f, 0.12f, 0.08f, 0)));
        }
        else
        {
            // An overhead cut, from 3.3 down to 1.1. This branch serves every melee kind other
            // than the spear.
            c.Add(Swing("fight", V(1.0f, 3.3f, 1.1f, 0.8f, 1.0f), V(-0.85f, -1.3f, -1.2f, -1.0f, -0.85f),
                V(0, 0.12f, -0.2f, -0.12f, 0), V(0, -0.05f, 0.12f, 0.07f, 0)));
            // The opposite cut: the arm drops to 0.3 and sweeps up to 1.75.
            c.Add(Swing("fight2", V(1.0f, 0.3f, 1.75f, 1.5f, 1.0f), V(-0.85f, -1.4f, -1.75f, -1.6f, -0.85f),
                V(0, 0.06f, -0.14f, -0.08f, 0), V(0, -0.07f, 0.16f, 0.1f, 0)));
        }
        c.Triggers["fight"] = "fight";
        c.Triggers["fight2"] = "fight2";
    }

    /// <summary>
    /// Takes the resting angles of arm and tool so that the shot starts and ends in the resting
    /// pose.
    /// </summary>
    private static void AddArcher(AnimatorController c, float arm, float tool)
    {
        // The bow arm rises to 1.57 while the bow turns by -1.57, so the two cancel and the bow
        // keeps its angle to the body. The arrow appears by 0.22 s, is drawn back to -0.22 by 0.6,
        // and vanishes at 0.7 just as the Shoot event fires, so the drawn arrow gives way to
        // whatever that event launches.
        c.Add(new AnimationClip("fight", 1.0f, false)
            .Track("rig/armF", AnimProperty.Rotation, T(0, 0.2f, 0.7f, 0.78f, 1.0f), V(arm, 1.57f, 1.57f, 1.62f, arm))
            .Track("rig/armF/tool", AnimProperty.Rotation, T(0, 0.2f, 0.85f, 1.0f), V(tool, -1.57f, -1.57f, tool))
            .Track("rig/armB", AnimProperty.Rotation, T(0, 0.25f, 0.6f, 0.69f, 0.76f, 1.0f), V(0.2f, 1.57f, 1.62f, 1.62f, 1.2f, 0.2f))
            .Track("rig/armB", AnimProperty.ScaleY, T(0, 0.25f, 0.6f, 0.69f, 0.76f, 1.0f), V(1, 1, 0.45f, 0.45f, 0.9f, 1))
            .Track("rig/armF/tool/nocked", AnimProperty.Alpha, T(0, 0.18f, 0.22f, 0.69f, 0.7f), V(0, 0, 1, 1, 0))
            .Track("rig/armF/tool/nocked", AnimProperty.PosX, T(0, 0.25f, 0.6f, 0.69f, 0.7f), V(0.05f, 0.05f, -0.22f, -0.22f, 0.05f))
            .Track("rig/torso", AnimProperty.Rotation, T(0, 0.6f, 0.75f, 1.0f), V(0, 0.06f, -0.04f, 0))
            .Track("rig/legF", AnimProperty.Rotation, T(0, 0.2f, 1.0f), V(0, 0.3f, 0))
            .Track("rig/legB", AnimProperty.Rotation, T(0, 0.2f, 1.0f), V(0, -0.3f, 0))
            .Event(0.7f, "Shoot"));
        // Archers have a single attack, so no "fight2" trigger is registered for them.
        c.Triggers["fight"] = "fight";
    }

    /// <summary>
    /// The body rocks back, topples about a quarter turn (1.52 radians) and bounces once before
    /// lying still.
    /// </summary>
    private static void AddDeath(AnimatorController c, UnitKind kind)
    {
        var dead = new AnimationClip("dead", 1.2f, false)
            .Track("rig", AnimProperty.Rotation, T(0, 0.18f, 0.6f, 0.7f, 0.8f), V(0, -0.2f, 1.52f, 1.42f, 1.5f))
            .Track("rig", AnimProperty.PosY, T(0, 0.18f, 0.6f, 0.7f, 0.8f), V(HipY, HipY + 0.06f, 0.2f, 0.25f, 0.2f))
            .Track("rig", AnimProperty.PosX, T(0, 0.6f), V(0, -0.25f))
            .Track("rig/armF", AnimProperty.Rotation, T(0, 0.6f), V(0.5f, 2.4f))
            .Track("rig/armB", AnimProperty.Rotation, T(0, 0.6f), V(0, 2.0f))
            .Track("rig/legF", AnimProperty.Rotation, T(0, 0.6f), V(0, 0.5f))
            .Track("rig/legB", AnimProperty.Rotation, T(0, 0.6f), V(0, 0.15f))
            .Track("rig/head", AnimProperty.Rotation, T(0, 0.6f, 0.75f), V(0, 0.3f, 0.15f));
        // Parts stay opaque until the fall ends at 0.6 s and are fully faded by 1.15, just before
        // the closing event.
        foreach (var p in Fading(kind)) dead.Track(p, AnimProperty.Alpha, T(0, 0.6f, 1.15f), V(1, 1, 0));
        // Fires at the very end of the clip, after the fade, so a handler that removes the body
        // does not cut the animation short.
        dead.Event(1.2f, "deadBody");
        c.Add(dead);
        c.Triggers["dead"] = "dead";
        // Marks the clip as one the unit does not come back from, so a dead unit is not returned
        // to idle or walk.
        c.Final.Add("dead");
    }

    /// <summary>
    /// Buildings need no base state function: they have one looping clip and one trigger.
    /// </summary>
    private static AnimatorController BuildBuilding(BuildingKind kind)
    {
        var c = new AnimatorController("building." + kind);
        var t = T(0, 0.6f, 1.2f, 1.8f, 2.4f);
        // The flag narrows and tilts to look as if it flutters; only the flag moves.
        var idle = new AnimationClip("idle", 2.4f, true)
            .Track("art/flag", AnimProperty.ScaleX, t, V(1, 0.86f, 1, 0.9f, 1))
            .Track("art/flag", AnimProperty.Rotation, t, V(0, -0.05f, 0, 0.04f, 0));
        // Only this keep has a second flag. Its values are staggered against the first, one at
        // full width while the other is narrow, so they do not wave in unison.
        if (kind == BuildingKind.EnemyKeep)
            idle.Track("art/flag2", AnimProperty.ScaleX, t, V(0.9f, 1, 0.86f, 1, 0.9f))
                .Track("art/flag2", AnimProperty.Rotation, t, V(0.04f, 0, -0.05f, 0, 0.04f));
        c.Add(idle);
        // The building shakes sideways for half a second while it sinks 2.2 units and tilts.
        var dead = new AnimationClip("dead", 1.2f, false)
            .Track("art", AnimProperty.PosY, T(0, 0.15f, 1.1f), V(0, 0.05f, -2.2f))
            .Track("art", AnimProperty.Rotation, T(0, 0.3f, 0.6f, 1.1f), V(0, 0.03f, -0.04f, 0.06f))
            .Track("art", AnimProperty.PosX, T(0, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f), V(0, 0.08f, -0.08f, 0.06f, -0.06f, 0));
        // The part list comes from the building art, so the fade follows the parts that the art
        // declares for this kind.
        foreach (var p in BuildingArt.Parts(kind)) dead.Track(p, AnimProperty.Alpha, T(0, 0.5f, 1.15f), V(1, 1, 0));
        // Dust has its own path outside "art", so it spreads in place instead of sinking with the
        // walls. It is thick by 0.1 s and clears at 1.2, slightly after the walls have faded.
        dead.Track("dust", AnimProperty.Alpha, T(0, 0.1f, 0.8f, 1.2f), V(0, 0.9f, 0.7f, 0));
        dead.Track("dust", AnimProperty.ScaleX, T(0, 1.2f), V(0.6f, 1.4f));
        dead.Track("dust", AnimProperty.ScaleY, T(0, 1.2f), V(0.5f, 1.2f));
        // Sent once both walls and dust are gone, under the same event name that units use.
        dead.Event(1.2f, "deadBody");
        c.Add(dead);
        c.Triggers["dead"] = "dead";
        c.Final.Add("dead");
        return c;
    }
}
