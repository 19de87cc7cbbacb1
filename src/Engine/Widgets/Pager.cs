using System.Numerics;
using Tallowick.Engine.Core;

namespace Tallowick.Engine.Widgets;

/// <summary>
/// A scroll view that always comes to rest with one child of its content centred in the viewport.
/// A drag longer than <see cref="NextPageThreshold"/> moves on to the neighbouring child in the drag's
/// direction even when the nearest child is still the current one.
/// </summary>
public class Pager : ScrollView
{
    public Pager(Vector2 viewportSize, ScrollDirection direction = ScrollDirection.Horizontal, string? name = null)
        : base(viewportSize, direction, name ?? "Pager")
    {
        Momentum = false;
        RestrictWithinBounds = false;
    }

    /// <summary>Drag distance (units) that turns the page; 0 always settles on the nearest child.</summary>
    public float NextPageThreshold { get; set; }

    public Node? CenteredChild { get; private set; }

    public event Action<Node>? CenteredOn;

    /// <summary>The active children of the content, in order.</summary>
    public IReadOnlyList<Node> Pages => LayoutItems.Active(Content);

    public void CenterOn(Node child, bool animated = true)
    {
        if (!ReferenceEquals(child.Parent, Content)) return;
        var viewCentre = (new Vector2(0.5f) - Pivot) * Size;
        var target = Content.Position + (viewCentre - (Content.Position + child.Position));
        if (Direction == ScrollDirection.Horizontal) target.Y = Content.Position.Y;
        if (Direction == ScrollDirection.Vertical) target.X = Content.Position.X;
        if (animated) Spring.Begin(Content, target, 8f);
        else
        {
            Spring.Of(Content)?.Stop();
            Content.Position = target;
        }
        var changed = !ReferenceEquals(CenteredChild, child);
        CenteredChild = child;
        if (changed) CenteredOn?.Invoke(child);
    }

    /// <summary>The child whose centre is nearest the viewport's centre.</summary>
    public Node? Nearest()
    {
        var viewCentre = (new Vector2(0.5f) - Pivot) * Size;
        Node? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var page in Pages)
        {
            var d = Vector2.DistanceSquared(Content.Position + page.Position, viewCentre);
            if (d < bestDistance) { best = page; bestDistance = d; }
        }
        return best;
    }

    protected override void OnReleased(bool dragged)
    {
        var nearest = Nearest();
        if (nearest is null) return;
        if (dragged && NextPageThreshold > 0 && ReferenceEquals(nearest, CenteredChild))
        {
            var pages = Pages;
            var index = IndexOf(pages, nearest);
            var delta = Direction == ScrollDirection.Vertical ? -DragDelta.Y : DragDelta.X;
            // Dragging left (negative x) shows the next page on the right.
            if (delta <= -NextPageThreshold && index + 1 < pages.Count) nearest = pages[index + 1];
            else if (delta >= NextPageThreshold && index > 0) nearest = pages[index - 1];
        }
        CenterOn(nearest);
    }

    private static int IndexOf(IReadOnlyList<Node> list, Node node)
    {
        for (var i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], node)) return i;
        return -1;
    }
}
