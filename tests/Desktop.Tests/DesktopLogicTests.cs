using System.Numerics;

namespace Tallowick.Desktop.Tests;

public sealed class DesktopLogicTests
{
    /// <summary>
    /// The scale is the smaller of the two window-to-canvas ratios. For 1080x960 that is min(1.5,
    /// 0.75) = 0.75, so the picture is 540 wide with bars of 270, and x 540 maps to (540 - 270) /
    /// 0.75 = 360. Window y runs down, so 960 becomes 1280 - 960 / 0.75 = 0.
    /// </summary>
    [Theory]
    // window, window point, world point (the canvas is 720x1280, y up)
    [InlineData(540, 960, 0, 0, 0, 1280)]
    [InlineData(540, 960, 270, 480, 360, 640)]
    [InlineData(1080, 960, 270, 0, 0, 1280)]      // wide window: bars left and right, 270 px each
    [InlineData(1080, 960, 540, 960, 360, 0)]
    [InlineData(720, 1920, 0, 320, 0, 1280)]      // tall window: bars above and below
    public void WindowPointsMapToWorldUnitsThroughTheLetterbox(float ww, float wh, float px, float py, float wx, float wy)
    {
        var box = Letterbox.Fit(new Vector2(ww, wh), new Vector2(720, 1280));
        var world = box.ToWorld(new Vector2(px, py));
        Assert.Equal(wx, world.X, 2);
        Assert.Equal(wy, world.Y, 2);
    }

    [Fact]
    public void OptionsAreReadAndTheScenesOwnPassedOn()
    {
        var o = DesktopOptions.Parse(["--profile", "bob", "--demo", "online", "--screenshot", "a.png", "--invite", "Ann", "--demo-alert", "--fps"]);
        Assert.Null(o.Error);
        Assert.Equal("bob", o.Profile);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.True(o.ShowFps);
        Assert.Equal(30, o.Frames); // a screenshot without --frames waits 30
        Assert.Equal(["--demo", "online", "--invite", "Ann", "--demo-alert"], o.PassThrough);
        // Bad input comes back in Error instead of as an exception: here a missing value, then a
        // refused size.
        Assert.NotNull(DesktopOptions.Parse(["--profile"]).Error);
        Assert.NotNull(DesktopOptions.Parse(["--size", "10x10"]).Error);
        var sized = DesktopOptions.Parse(["--size", "800x600"]);
        Assert.Equal((800, 600), (sized.WindowWidth, sized.WindowHeight));
    }

    [Fact]
    public void PackerFillsShelvesThenOpensANewPage()
    {
        var packer = new AtlasPacker(100);
        Assert.True(packer.TryPlace(60, 40, out var p0, out var x0, out var y0));
        // 60 + 40 fills the width of 100 exactly, so an exact fit must count as room.
        Assert.True(packer.TryPlace(40, 30, out var p1, out var x1, out var y1));
        Assert.True(packer.TryPlace(50, 60, out var p2, out var x2, out var y2));
        // The second shelf has 50 of width left and ends at 40 + 60 = 100, so a 90 wide piece
        // needs a new page.
        Assert.True(packer.TryPlace(90, 50, out var p3, out _, out _));
        // Wider than a page, so it is refused, and the count below shows that it opened no page.
        Assert.False(packer.TryPlace(101, 10, out _, out _, out _));
        Assert.Equal((0, 0, 0), (p0, x0, y0));
        Assert.Equal((0, 60, 0), (p1, x1, y1));   // same shelf
        Assert.Equal((0, 0, 40), (p2, x2, y2));   // next shelf
        Assert.Equal(1, p3);                      // no room left on the first page
        Assert.Equal(2, packer.PageCount);
    }
}

public sealed class GatedHttpTests
{
    private sealed class Recorder : Tallowick.Engine.Net.IHttp
    {
        /// <summary>
        /// A concurrent queue, since the gate may send from another thread while the test reads
        /// Count.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Sent = new();
        public void Post(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string> headers, Action<Tallowick.Engine.Net.HttpResponse> done) => Sent.Enqueue(url);
        public void PostMultipart(string url, IReadOnlyList<KeyValuePair<string, string>> fields, Tallowick.Engine.Net.HttpFilePart? file,
            IReadOnlyDictionary<string, string> headers, Action<Tallowick.Engine.Net.HttpResponse> done) => Sent.Enqueue(url);
        public void Get(string url, Action<Tallowick.Engine.Net.HttpResponse> done) => Sent.Enqueue(url);
    }

    [Fact]
    public void Requests_wait_for_the_local_server_and_then_go_in_the_order_they_were_made()
    {
        var inner = new Recorder();
        var ready = new TaskCompletionSource();
        var http = new GatedHttp(inner, ready.Task);
        http.Post("a", [], "text/plain", new Dictionary<string, string>(), _ => { });
        http.Get("b", _ => { });
        http.PostMultipart("c", [], null, new Dictionary<string, string>(), _ => { });
        Assert.Empty(inner.Sent);

        ready.SetException(new InvalidOperationException("the probe failed")); // a failed start opens the gate as well
        // The held requests may go out on another thread, so "d" waits for all three; on a timeout
        // the final comparison fails.
        SpinWait.SpinUntil(() => inner.Sent.Count == 3, TimeSpan.FromSeconds(60));
        http.Get("d", _ => { });
        Assert.Equal(["a", "b", "c", "d"], inner.Sent);
    }
}
