namespace Palisade.Game.Rules;

/// <summary>One thing wrong in a rules folder: where it stands, the field, and what was expected there.</summary>
public sealed record RuleError(string File, int Line, string Field, string Expected)
{
    public override string ToString() => $"{File}:{Line}: {Field}: expected {Expected}";
}
