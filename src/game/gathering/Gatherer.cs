using System.Numerics;

namespace Palisade.Game.Gathering;

/// <summary>
/// The work cycle shared by the three gatherers: pick a free site, walk there, take a little every
/// still frame until the bag is full, carry it home, credit it and walk back. Each role names its own
/// site array and chosen site and says which ledger operation the load goes to.
/// </summary>
public abstract class Gatherer : Component
{
    /// <summary>`rate` is a take per frame at this many frames a game second (the title shows it per second).</summary>
    public const float RateFramesPerSecond = 60f;

    public Movement? movement;
    public Vector3 adj;
    public string state = "work";
    public float maxAmount = 200;
    public float rate = 0.25f;
    public float amount;
    public Ledger? ledger;
    public bool isSafe;
    private Routine? co;
    // the walk behind `co`, aimed again for the next trip once this one is over
    private IEnumerator<Wait>? trip;

    // The component behind the chosen site object, so a take costs no lookup.
    private Site? current;
    // Last values written to the animator, so the dictionary is touched only on a change.
    private bool gatherShown;
    private bool carryShown;

    /// <summary>The sites this gatherer may work, in the order it tries them.</summary>
    protected abstract Site?[]? Sites { get; }
    /// <summary>The chosen site's scene object (the role's own field).</summary>
    protected abstract GameObject? Chosen { get; set; }
    protected abstract Vector3 FirstPlace { get; }
    protected abstract Vector3 SecondPlace { get; }
    protected abstract void Take(Site s, float i);
    protected abstract void Credit(Ledger ledger, float load);

    protected override void Start()
    {
        ledger = FindSingle<Ledger>();
        if (!isSafe) setNew();
    }

    /// <summary>Chooses the first available site, registers there and walks to it.</summary>
    public void setNew()
    {
        var sites = Sites;
        if (sites != null)
        {
            for (int i = 0; i < sites.Length; i++)
            {
                var s = sites[i];
                if (!Exists(s) || !s!.available) continue;
                s.addWorkers(GameObject);
                Chosen = s.GameObject;
                current = s;
                if (s.activeWorkers == 1) adj = FirstPlace;
                else if (s.activeWorkers == 2) adj = SecondPlace;
                break;
            }
        }
        if (!Exists(Chosen)) return;

        // A gatherer that lost its site while carrying a full bag home would otherwise be pulled by two
        // walks at once, home and to the new site, and could credit its load wherever they happen to
        // leave it. The walk home goes on alone; the deposit at home then sends it to the new site.
        if (state == "home" && co is { IsDone: false }) return;
        movement?.setWorkPlace(Chosen, adj);
    }

    /// <summary>One frame's work at the site: a take, or, with the bag full, the start of the walk home.</summary>
    public void work()
    {
        if (maxAmount > amount)
        {
            if (!Exists(Chosen))
            {
                ShowGather(false);
                setNew();
                return;
            }
            // Gathering follows the game clock: a paused game fills no bag, and every speed gathers the
            // same per game second. `rate` is the take of one frame at the game's 60 frames a second.
            float frames = Time.DeltaTime * RateFramesPerSecond;
            if (frames <= 0) return;
            float take = rate * frames;
            amount += take;
            ShowGather(true);
            Take(current!, take);
        }
        else
        {
            // The last take may have overshot the bag; the excess is lost, the site has paid it anyway.
            amount = maxAmount;
            state = "home";
            ShowGather(false);
            if (movement != null) co = Walk(movement, movement.homePlace, Vector3.Zero);
        }
    }

    protected override void Update()
    {
        if (isSafe)
        {
            if (co != null) StopRoutine(co);
            ShowGather(false);
        }
        else if (!Exists(Chosen))
        {
            ShowGather(false);
            setNew();
        }
        else if (movement == null || movement.isMoving())
        {
            ShowGather(false);
        }
        else if (state == "work")
        {
            work();
        }
        else if (state == "home")
        {
            ShowGather(false);
            if (!Deposit()) { ShowCarry(true); return; }
            co = Walk(movement, Chosen, adj);
            state = "work";
        }
        else
        {
            ShowGather(false);
        }
        ShowCarry(state == "home");
    }

    /// <summary>
    /// Starts a trip. The last trip's walk and handle are used again when that trip is over; a trip
    /// still under way goes on beside the new one, as a fresh routine would.
    /// </summary>
    private Routine Walk(Movement m, GameObject? target, Vector3 offset)
    {
        bool over = co is { IsDone: true };
        trip = m.move(target, offset, over ? trip : null);
        return over ? Engine.Scheduler.Restart(co, this, trip) : StartRoutine(trip);
    }

    /// <summary>"food", "wood" or "rock": the ledger's name for what this gatherer brings in.</summary>
    public string Material => this switch
    {
        Farmer => "food",
        TreeCutter => "wood",
        _ => "rock",
    };

    /// <summary>The load being credited right now (0 outside a deposit), so the ledger's listeners can tell a deposit.</summary>
    public float Crediting { get; private set; }

    /// <summary>
    /// Credits as much of the load as the store takes. A full store keeps the rest in the bag: the
    /// gatherer waits at home, carrying it, and tries again every frame until a purchase makes room.
    /// True once the bag is empty.
    /// </summary>
    private bool Deposit()
    {
        if (ledger == null) { amount = 0; return true; }
        float load = MathF.Min(amount, ledger.room(Material));
        // An empty bag is still credited (nothing), as every deposit is: the label is refreshed.
        if (load > 0 || amount <= 0)
        {
            Crediting = load;
            try { Credit(ledger, load); }
            finally { Crediting = 0; }
            amount -= load;
        }
        // A load credited whole leaves nothing; a float remainder below a hundredth is dust, not a wait.
        if (amount > 0.01f) return false;
        amount = 0;
        return true;
    }

    /// <summary>True while the gatherer stands at home with a load the full store will not take.</summary>
    public bool WaitingForRoom => state == "home" && amount > 0 && movement != null && !movement.isMoving() && ledger != null && ledger.room(Material) <= 0;

    private void ShowGather(bool on)
    {
        if (gatherShown == on) return;
        gatherShown = on;
        movement?.animator?.SetBool("gather", on);
    }

    private void ShowCarry(bool on)
    {
        if (carryShown == on) return;
        carryShown = on;
        movement?.animator?.SetBool("carry", on);
    }

    /// <summary>
    /// The gatherer making a deposit the ledger is crediting now, if it is one: it is inside its
    /// deposit, crediting exactly this amount of this material. Shop packs and refunds have no depositor.
    /// </summary>
    public static Gatherer? Depositor(Engine engine, string what, float amount)
    {
        var all = engine.AllOf<Gatherer>();
        for (int i = 0; i < all.Count; i++)
        {
            var g = (Gatherer)all[i];
            if (!Exists(g) || !g.GameObject.ActiveInHierarchy) continue;
            if (g.Crediting <= 0 || g.Crediting != amount) continue;
            if (g.Material == what) return g;
        }
        return null;
    }
}
