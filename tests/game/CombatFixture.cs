/*
 * Builds a small battlefield by hand on a fresh engine, so that a test can run units frame by
 * frame and read their state directly. Body makes the common base of a unit; Enemy and Soldier
 * call it, then add their own behaviour and link it to the movement and animator that Body
 * attached. A test places its units first and then advances them with Frames or Seconds, both of
 * which end in engine.Step.
 */
using System.Numerics;
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

/// <summary>A headless battlefield strip: units with movement, an animator and hit points, built by hand.</summary>
public sealed class CombatFixture
{
    public readonly Engine engine;
    public readonly Ledger? ledger;

    public CombatFixture(bool withLedger = true, int level = 1)
    {
        engine = new Engine();
        // The level is stored before the ledger or a unit exists, so a component that reads it on
        // its first frame finds it set.
        engine.Preferences.SetInt("level", level);
        if (withLedger) ledger = engine.Create("ledger").AddComponent<Ledger>();
    }

    public float Clock => engine.Time.GameClock;

    /// <summary>A unit body: movement (standing still unless step is given), animator, health and its bar.</summary>
    public GameObject Body(string name, Vector3 at, float hp = 100, bool isEnemy = false, float step = 0,
        GameObject? parent = null, bool active = true)
    {
        var go = engine.Create(name, parent, active);
        go.Position = at;
        var animator = go.AddComponent<Animator>();
        var m = go.AddComponent<Movement>();
        m.animator = animator;
        m.step = step;
        var h = go.AddComponent<Health>();
        h.healthAmount = hp;
        h.isEnemy = isEnemy;
        var bar = engine.Create("bar", go);
        var slider = bar.AddComponent<Slider>();
        slider.MinValue = 0;
        // The top of the bar is the starting hit points, so a unit built with hp 0 has a bar with
        // no range at all.
        slider.MaxValue = hp;
        h.slider = slider;
        h.sliderObj = bar;
        engine.Create("body", go).AddComponent<SpriteRenderer>();
        return go;
    }

    public EnemySoldier Enemy(Vector3 at, float step = 0, bool archer = false, GameObject? parent = null, bool active = true)
    {
        var go = Body(archer ? "enemy archer" : "enemy", at, isEnemy: true, step: step, parent: parent, active: active);
        var e = go.AddComponent<EnemySoldier>();
        e.movement = go.GetComponent<Movement>();
        e.animator = go.GetComponent<Animator>();
        e.isarcher = archer;
        return e;
    }

    public Slot Slot(Vector3 at)
    {
        var go = engine.Create("slot");
        go.Position = at;
        return go.AddComponent<Slot>();
    }

    /// <summary>A soldier whose slot sits where the slot offset (−3, 1) brings it back to its own spot.</summary>
    public Fighter Soldier(Vector3 at, List<GameObject?> targets, GameObject? middle = null, float step = 0)
    {
        var go = Body("soldier", at, step: step);
        var f = go.AddComponent<Fighter>();
        f.movement = go.GetComponent<Movement>();
        f.animator = go.GetComponent<Animator>();
        // A soldier at (−5, 0, 0) gets its slot at (−2, −1, 0), and the offset leads back to (−5,
        // 0, 0).
        f.positions = new[] { Slot(at + new Vector3(3, -1, 0)) };
        f.people = targets;
        f.middle = middle;
        return f;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Step();
    }

    /// <summary>
    /// Counts frames, not game clock, so it still runs its full number of frames while TimeScale is
    /// 0.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s * engine.Time.FramesPerSecond));

    public static float Hp(GameObject unit) => unit.GetComponent<Health>()!.healthAmount;
}
