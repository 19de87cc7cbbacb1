using System.Numerics;
using Tallowick.Engine.Core;

namespace Tallowick.Engine.Widgets;

/// <summary>
/// Lays its active children out in rows of <see cref="Columns"/> cells, each cell as wide as the
/// widest child of its column and as tall as the tallest of its row, from the table's origin to
/// the right and downwards. Children of different sizes (labels, cells) fit this best.
/// </summary>
public class Table : Node
{
    private int _laidOutSignature;

    public Table(int columns = 1, string? name = null) : base(name ?? "Table")
    {
        Columns = columns;
        Pivot = new Vector2(0, 1); // the origin is the top-left corner of what is laid out
    }

    /// <summary>Cells per row; 0 puts every child in one row.</summary>
    public int Columns { get; set; }

    /// <summary>Space around each child, in units.</summary>
    public Vector2 Padding { get; set; }

    /// <summary>Lay out again on the next frame.</summary>
    public bool RepositionNow { get; set; } = true;

    /// <summary>Width and height of everything laid out, padding included.</summary>
    public Vector2 ContentSize { get; private set; }

    public event Action? Repositioned;

    public void Reposition()
    {
        RepositionNow = false;
        var items = LayoutItems.Active(this);
        _laidOutSignature = LayoutItems.Signature(items);
        var cols = Columns <= 0 ? Math.Max(1, items.Count) : Columns;
        var rows = (items.Count + cols - 1) / cols;
        var widths = new float[cols];
        var heights = new float[Math.Max(rows, 1)];
        for (var i = 0; i < items.Count; i++)
        {
            var size = LayoutItems.SizeOf(items[i]) + 2 * Padding;
            widths[i % cols] = MathF.Max(widths[i % cols], size.X);
            heights[i / cols] = MathF.Max(heights[i / cols], size.Y);
        }
        var y = 0f;
        for (var r = 0; r < rows; r++)
        {
            var x = 0f;
            for (var c = 0; c < cols && r * cols + c < items.Count; c++)
            {
                var child = items[r * cols + c];
                var size = LayoutItems.SizeOf(child);
                // The child's own rectangle starts at the cell's top-left corner plus padding.
                child.Position = new Vector2(x + Padding.X + child.Pivot.X * size.X, y - Padding.Y - (1 - child.Pivot.Y) * size.Y);
                x += widths[c];
            }
            y -= heights[r];
        }
        ContentSize = new Vector2(widths.Sum(), -y);
        Size = ContentSize;
        Repositioned?.Invoke();
    }

    protected internal override void OnFrame(float deltaTime)
    {
        if (RepositionNow || LayoutItems.Signature(LayoutItems.Active(this)) != _laidOutSignature) Reposition();
    }
}
