using System.Numerics;

namespace Ludo.Engine;

/// <summary>Whether a grid fills rows first or columns first.</summary>
public enum GridArrangement { Horizontal, Vertical }

/// <summary>
/// Lays out its object's active children in cells, line by line, centred on the object.
/// It lays them out when enabled, before its first frame and when <see cref="Reposition"/> is called.
/// </summary>
public sealed class Grid : Behaviour
{
    /// <summary>Rows first (left to right, top to bottom) or columns first (top to bottom, left to right).</summary>
    public GridArrangement Arrangement { get; set; } = GridArrangement.Horizontal;

    /// <summary>Cells in a line before the next line starts; 0 for one line.</summary>
    public int MaxPerLine { get; set; }

    /// <summary>Width and height of a cell.</summary>
    public Vector2 CellSize { get; set; } = new(100, 100);

    /// <summary>
    /// Side of the square the cell centres must stay inside; 0 for no limit. A line that would
    /// run past it wraps into a square block whose cells narrow to fit.
    /// </summary>
    public float FitWithin { get; set; }

    // Kept between layouts: the board lays a tile's pieces out on every move.
    private List<SceneObject>? _placed;

    protected internal override void RemapReferences(TemplateCopy copy) => _placed = copy.Of(_placed);

    /// <summary>Places the children now.</summary>
    public void Reposition()
    {
        var children = _placed ??= new List<SceneObject>();
        children.Clear();
        foreach (var c in Owner.ChildList)
            if (c.ActiveSelf && !c.IsDestroyed) children.Add(c);
        var n = children.Count;
        if (n == 0) return;
        var perLine = MaxPerLine > 0 ? Math.Min(MaxPerLine, n) : n;
        var lines = (n + perLine - 1) / perLine;
        var cell = CellSize;
        if (FitWithin > 0 && (perLine - 1) * Math.Max(cell.X, cell.Y) > FitWithin)
        {
            perLine = (int)Math.Ceiling(Math.Sqrt(n));
            lines = (n + perLine - 1) / perLine;
            var step = FitWithin / Math.Max(1, perLine - 1);
            cell = new Vector2(Math.Min(cell.X, step), Math.Min(cell.Y, step));
        }
        var (cols, rows) = Arrangement == GridArrangement.Horizontal ? (perLine, lines) : (lines, perLine);
        for (var i = 0; i < n; i++)
        {
            int col, row;
            if (Arrangement == GridArrangement.Horizontal) (col, row) = (i % perLine, i / perLine);
            else (col, row) = (i / perLine, i % perLine);
            var x = (col - (cols - 1) / 2f) * cell.X;
            var y = ((rows - 1) / 2f - row) * cell.Y;
            children[i].LocalPosition = new Vector3(x, y, children[i].LocalPosition.Z);
        }
        children.Clear();
    }

    protected internal override void OnEnable() => Reposition();

    // A builder adds the grid before its children; the first frame lays them out.
    protected internal override void Start() => Reposition();
}
