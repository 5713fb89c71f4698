namespace Palisade.Game.Production;

/// <summary>What the works made of a request: done, short of materials, or nothing to do.</summary>
public enum WorksResult { Done, Short, NothingToMend, FullyArmed, Fallen }

/// <summary>An answer of the works, with what was short; the button shows it and works nothing out again.</summary>
public readonly record struct WorksAnswer(WorksResult Result, int FoodShort = 0, int WoodShort = 0, int StoneShort = 0)
{
    public bool Done => Result == WorksResult.Done;

    /// <summary>The line the player reads when the request is refused; null when it was done.</summary>
    public string? Why(string nothingToMend = "Your walls are whole", string fullyArmed = "Your archers are fully armed", string fallen = "Nothing left to do that for")
        => Result switch
        {
            WorksResult.Done => null,
            WorksResult.NothingToMend => nothingToMend,
            WorksResult.FullyArmed => fullyArmed,
            WorksResult.Fallen => fallen,
            _ => "Need " + string.Join(", ", Parts()),
        };

    private IEnumerable<string> Parts()
    {
        if (FoodShort > 0) yield return $"{FoodShort} more food";
        if (WoodShort > 0) yield return $"{WoodShort} more wood";
        if (StoneShort > 0) yield return $"{StoneShort} more stone";
    }
}
