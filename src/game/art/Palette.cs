
namespace Palisade.Game.Art;

/// <summary>Faction colours. Faction-coloured recipes are baked once per palette; their ids end in its Name.</summary>
public sealed class Palette
{
    public static readonly Palette Standard = new()
    {
        Name = "standard",
        Player = Color4.Hex(0x3f7fd6),
        PlayerDark = Color4.Hex(0x24508f),
        PlayerLight = Color4.Hex(0x7fb2f0),
        Enemy = Color4.Hex(0xc8403a),
        EnemyDark = Color4.Hex(0x7e2222),
        EnemyLight = Color4.Hex(0xea7a6a),
    };

    // Blue against orange stays apart for every common colour-vision deficiency. The sides differ by shape
    // as well in both palettes (horned helmets and pointed hoods for the enemy), so hue is never the only cue.
    public static readonly Palette ColourBlindSafe = new()
    {
        Name = "colourblind",
        Player = Color4.Hex(0x2f6fe0),
        PlayerDark = Color4.Hex(0x1b3f8a),
        PlayerLight = Color4.Hex(0x86b4ff),
        Enemy = Color4.Hex(0xf08c1e),
        EnemyDark = Color4.Hex(0x9a5208),
        EnemyLight = Color4.Hex(0xffc070),
    };

    public string Name = "";
    public Color4 Player, PlayerDark, PlayerLight;
    public Color4 Enemy, EnemyDark, EnemyLight;

    public Color4 Main(Faction f) => f == Faction.Player ? Player : Enemy;
    public Color4 Dark(Faction f) => f == Faction.Player ? PlayerDark : EnemyDark;
    public Color4 Light(Faction f) => f == Faction.Player ? PlayerLight : EnemyLight;
}
