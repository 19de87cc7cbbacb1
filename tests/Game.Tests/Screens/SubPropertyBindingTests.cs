/*
 * Checks when a SubPropertyBinding passes a source member to its setter: with an event name, on
 * becoming active and at each raise while active; without one, frame by frame. The member is named
 * by a string and may be a property or a public field.
 */
using Tallowick.Engine.Core;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Tests.Screens;

public sealed class SubPropertyBindingTests
{
    private sealed class Source
    {
        public string title = "Week 1";
        public int Count { get; set; }
        public event Action<int>? Changed;
        public void Raise() => Changed?.Invoke(Count);
    }

    [Fact]
    public void A_binding_copies_when_active_and_on_its_event_and_stops_when_inactive()
    {
        using var host = new HeadlessHost();
        var source = new Source();
        var shown = new List<object?>();
        var binding = host.Root.AddChild(new SubPropertyBinding(source, nameof(Source.Count), shown.Add, nameof(Source.Changed)));
        source.Count = 2;
        // Count is already 2 during these frames, yet only the 0 copied on adding is there: a
        // binding with an event does not poll.
        host.Frames(3);
        Assert.Equal([0], shown);
        source.Raise();
        Assert.Equal([0, 2], shown);
        binding.SetActive(false);
        source.Count = 3;
        source.Raise();
        Assert.Equal([0, 2], shown);
    }

    [Fact]
    public void Without_an_event_a_binding_copies_every_frame()
    {
        using var host = new HeadlessHost();
        var source = new Source();
        string? shown = null;
        host.Root.AddChild(new SubPropertyBinding(source, "title", v => shown = (string?)v));
        host.Frame();
        source.title = "Week 2";
        host.Frame();
        Assert.Equal("Week 2", shown);
    }
}
