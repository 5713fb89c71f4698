namespace Palisade.Runtime.Presentation;

public enum ShapeKind { Rect, Circle, Ellipse, Polygon, Line }

/// <summary>
/// One vector shape of a sprite recipe, in the recipe's own pixel space (origin top-left, y down).
/// Rect: X, Y, W, H (+ Radius for rounded corners). Circle: X, Y centre, Radius. Ellipse: X, Y centre,
/// W, H radii. Polygon: Points as x0,y0,x1,y1... Line: Points as x0,y0,x1,y1 with Thickness.
/// </summary>
public sealed class Shape
{
    public ShapeKind Kind { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float W { get; init; }
    public float H { get; init; }
    public float Radius { get; init; }
    public float Thickness { get; init; } = 1;
    public float[] Points { get; init; } = Array.Empty<float>();
    public Color4 Fill { get; init; } = Color4.White;
    /// <summary>Outline drawn around the shape (alpha 0 for none).</summary>
    public Color4 Outline { get; init; } = Color4.Clear;
    public float OutlineWidth { get; init; }

    public static Shape Rect(float x, float y, float w, float h, Color4 fill, float radius = 0, Color4? outline = null, float outlineWidth = 0)
        => new() { Kind = ShapeKind.Rect, X = x, Y = y, W = w, H = h, Radius = radius, Fill = fill, Outline = outline ?? Color4.Clear, OutlineWidth = outlineWidth };
    public static Shape Circle(float cx, float cy, float r, Color4 fill, Color4? outline = null, float outlineWidth = 0)
        => new() { Kind = ShapeKind.Circle, X = cx, Y = cy, Radius = r, Fill = fill, Outline = outline ?? Color4.Clear, OutlineWidth = outlineWidth };
    public static Shape Ellipse(float cx, float cy, float rx, float ry, Color4 fill, Color4? outline = null, float outlineWidth = 0)
        => new() { Kind = ShapeKind.Ellipse, X = cx, Y = cy, W = rx, H = ry, Fill = fill, Outline = outline ?? Color4.Clear, OutlineWidth = outlineWidth };
    public static Shape Polygon(Color4 fill, params float[] points)
        => new() { Kind = ShapeKind.Polygon, Points = points, Fill = fill };
    public static Shape PolygonOutlined(Color4 fill, Color4 outline, float outlineWidth, params float[] points)
        => new() { Kind = ShapeKind.Polygon, Points = points, Fill = fill, Outline = outline, OutlineWidth = outlineWidth };
    public static Shape Line(float x0, float y0, float x1, float y1, float thickness, Color4 color)
        => new() { Kind = ShapeKind.Line, Points = new[] { x0, y0, x1, y1 }, Thickness = thickness, Fill = color };
}

/// <summary>A procedural sprite: a pixel size and the shapes drawn into it, in order.</summary>
public sealed class SpriteRecipe
{
    public SpriteRecipe(string id, int width, int height)
    {
        Id = id; Width = width; Height = height;
    }

    public string Id { get; }
    public int Width { get; }
    public int Height { get; }
    public List<Shape> Shapes { get; } = new();

    public SpriteRecipe Add(Shape s) { Shapes.Add(s); return this; }
}

/// <summary>Every sprite recipe the game draws with, by id.</summary>
public sealed class SpriteBook
{
    private readonly Dictionary<string, SpriteRecipe> recipes = new(StringComparer.Ordinal);
    public IEnumerable<SpriteRecipe> All => recipes.Values;
    public int Count => recipes.Count;
    public void Add(SpriteRecipe r) => recipes[r.Id] = r;
    public bool TryGet(string id, out SpriteRecipe recipe) => recipes.TryGetValue(id, out recipe!);
}
