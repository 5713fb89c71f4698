namespace Palisade.Game.Production;

/// <summary>
/// What materials buy during the fight besides units: stone mends the player's walls, wood arms every
/// archer of theirs with heavier arrows. Each request pays in full or is refused with its reason.
/// </summary>
public sealed class Works : Component
{
    public Ledger? ledger;
    public WorksDef? def;
    /// <summary>The player's keep and tower, and the hit points each stood with at the start.</summary>
    public GameObject?[] buildings = Array.Empty<GameObject?>();
    private float[] full = Array.Empty<float>();
    /// <summary>Ranks of arms bought this level.</summary>
    public int armRank;

    /// <summary>Told after each request with its answer (the buttons' view listens).</summary>
    public event Action<string, WorksAnswer>? Answered;

    protected override void Start()
    {
        ledger ??= FindSingle<Ledger>();
        full = new float[buildings.Length];
        for (int i = 0; i < buildings.Length; i++)
            full[i] = Exists(buildings[i]) ? buildings[i]!.GetComponent<Health>()?.healthAmount ?? 0 : 0;
    }

    /// <summary>The wood the next rank of arms costs.</summary>
    public int ArmCost => def == null ? 0 : def.Arm.Wood + def.Arm.WoodPerRank * armRank;

    /// <summary>The damage an archer's arrow is multiplied by at a rank of arms.</summary>
    public float ArmFactor(int rank) => 1 + (def?.Arm.Share ?? 0) * rank;

    /// <summary>Mends the standing building with the smallest share of its hit points left.</summary>
    public WorksAnswer repair()
    {
        var answer = Repair();
        Answered?.Invoke("repair", answer);
        return answer;
    }

    private WorksAnswer Repair()
    {
        if (def == null || ledger == null) return new WorksAnswer(WorksResult.Fallen);
        Health? worst = null;
        int at = -1;
        float worstShare = 1;
        bool standing = false;
        for (int i = 0; i < buildings.Length; i++)
        {
            if (!Exists(buildings[i]) || !buildings[i]!.ActiveInHierarchy) continue;
            var h = buildings[i]!.GetComponent<Health>();
            if (h == null || h.isDead || h.healthAmount <= 0 || full[i] <= 0) continue;
            standing = true;
            float share = h.healthAmount / full[i];
            if (share < worstShare) { worstShare = share; worst = h; at = i; }
        }
        if (!standing) return new WorksAnswer(WorksResult.Fallen);
        if (worst == null) return new WorksAnswer(WorksResult.NothingToMend);
        var r = def.Repair;
        int wood = Short(ledger.getWood(), r.Wood), stone = Short(ledger.getRock(), r.Stone);
        if (wood > 0 || stone > 0) return new WorksAnswer(WorksResult.Short, WoodShort: wood, StoneShort: stone);
        ledger.removeWood(r.Wood);
        ledger.removeRock(r.Stone);
        worst.restore(full[at] * r.Share, full[at]);
        Log($"repaired {worst.GameObject.Name} to {worst.healthAmount}");
        return new WorksAnswer(WorksResult.Done);
    }

    /// <summary>One more rank of arms: every archer of the player's, and those made later, shoots harder.</summary>
    public WorksAnswer arm()
    {
        var answer = Arm();
        Answered?.Invoke("arm", answer);
        return answer;
    }

    private WorksAnswer Arm()
    {
        if (def == null || ledger == null) return new WorksAnswer(WorksResult.Fallen);
        if (armRank >= def.Arm.Ranks) return new WorksAnswer(WorksResult.FullyArmed);
        int cost = ArmCost;
        int wood = Short(ledger.getWood(), cost);
        if (wood > 0) return new WorksAnswer(WorksResult.Short, WoodShort: wood);
        ledger.removeWood(cost);
        float rise = ArmFactor(armRank + 1) / ArmFactor(armRank);
        armRank++;
        // the templates are among them, inactive: the archers made from now on come out armed too
        var all = Engine.AllOf<PlayerSoldier>();
        for (int i = 0; i < all.Count; i++)
            if (all[i] is PlayerSoldier s && s.arrow != null) s.damage *= rise;
        Log($"archers armed to rank {armRank}");
        return new WorksAnswer(WorksResult.Done);
    }

    private static int Short(float have, int price) => have >= price ? 0 : (int)Math.Ceiling(price - have);
}
