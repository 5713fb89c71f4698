namespace Palisade.Game.Level;

/// <summary>
/// A menu whose buttons stand in one column of rows: each builder that gives the menu a row adds it
/// here, and the panel grows to hold it and stays centred on the screen.
/// </summary>
public sealed class MenuRows
{
    public const float RowWidth = 300, RowHeight = 66, RowStep = 84, FirstRowY = 110, BottomMargin = 56;

    private readonly Engine engine;
    private readonly UiRect panelRect;
    private readonly List<Button> rows = new();

    public GameObject Menu { get; }
    public GameObject Panel { get; }

    public MenuRows(Engine engine, GameObject parent, string name, string title, float width)
    {
        this.engine = engine;
        (Menu, Panel) = HudStyle.Menu(engine, parent, name, title, width, FirstRowY + BottomMargin);
        panelRect = Panel.GetComponent<UiRect>()!;
    }

    /// <summary>The rows' button names, top to bottom.</summary>
    public IEnumerable<string> Names => rows.Select(b => b.Name);

    /// <summary>
    /// A button in a new row: under the ones added before it, or just above the row named
    /// <paramref name="before"/> (the way out stays last whoever adds a row later).
    /// </summary>
    public Button AddRow(string name, string caption, string key, string tooltip, Action onClick, Color4 color, string? before = null)
    {
        var b = HudStyle.Button(engine, Panel, name, caption, (panelRect.Width - RowWidth) / 2, 0, RowWidth, RowHeight, key, tooltip, onClick, color);
        int at = before == null ? -1 : rows.FindIndex(r => r.Name == before);
        rows.Insert(at < 0 ? rows.Count : at, b);
        for (int i = 0; i < rows.Count; i++) rows[i].GameObject.GetComponent<UiRect>()!.Y = FirstRowY + i * RowStep;
        panelRect.Height = FirstRowY + (rows.Count - 1) * RowStep + RowHeight + BottomMargin;
        panelRect.Y = (HudStyle.Height - panelRect.Height) / 2;
        return b;
    }
}
