/*
 * Checks that a drag over a horizontal pager and a vertical list in the same place moves only one
 * of them, picked by the direction of the first movement. The constructor puts a
 * PrioritizeScrollView over both and runs a frame; each test then notes the content positions,
 * drags and compares. xUnit makes a new instance for each test, so no drag or page position
 * carries over.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Tests.Screens;

public sealed class PrioritizeScrollViewTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Pager _pager;
    private readonly ScrollView _list;

    public PrioritizeScrollViewTests()
    {
        var size = new Vector2(720, 1000);
        _pager = _host.Root.AddChild(new Pager(size) { Position = new(360, 500), Momentum = false });
        for (var i = 0; i < 3; i++) _pager.Content.AddChild(new Node("page" + i) { Size = size, Position = new(i * 720, 0) });
        _pager.CenterOn(_pager.Content.Children[0], animated: false);
        _list = _host.Root.AddChild(new ScrollView(size, ScrollDirection.Vertical) { Position = new(360, 500), Momentum = false, RestrictWithinBounds = false });
        _list.Content.AddChild(new Node("rows") { Size = new(720, 4000) });
        _host.Root.AddChild(new PrioritizeScrollView(_pager, _list, size) { Position = new(360, 500), Depth = 5 });
        _host.Frame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each move is measured from the start, not from the last point: (500, 500) with five steps of
    /// (-30, 4) ends at (350, 520). The pointer is left down, so a test can go on with the same
    /// drag.
    /// </summary>
    private void Drag(Vector2 from, Vector2 step, int steps)
    {
        _host.Input.PointerDown(from);
        _host.Frame();
        for (var i = 1; i <= steps; i++)
        {
            _host.Input.PointerMove(from + step * i);
            _host.Frame();
        }
    }

    [Fact]
    public void A_sideways_first_movement_gives_the_drag_to_the_pager()
    {
        var listAt = _list.Content.Position;
        var pagerAt = _pager.Content.Position;
        Drag(new(500, 500), new(-30, 4), 5);
        Assert.True(_pager.Content.Position.X < pagerAt.X - 100);
        Assert.Equal(listAt, _list.Content.Position);
        Assert.Equal(20, _pager.NextPageThreshold);

        // Turning back mid-swipe: the pager no longer insists on the next page.
        _host.Input.PointerMove(new Vector2(500 - 150 + 40, 520));
        // The pointer has gone from x 350 back to 390 in the same press, and needs a frame to be
        // handled.
        _host.Frame();
        Assert.Equal(0, _pager.NextPageThreshold);
    }

    [Fact]
    public void An_upward_first_movement_gives_the_drag_to_the_list()
    {
        var listAt = _list.Content.Position;
        var pagerAt = _pager.Content.Position;
        Drag(new(500, 500), new(4, 30), 5);
        Assert.True(_list.Content.Position.Y > listAt.Y + 100);
        Assert.Equal(pagerAt, _pager.Content.Position);
        Assert.Equal(0, _pager.NextPageThreshold);
    }
}
