/*
 * Checks the queue that carries work onto the thread running the frames. Post only stores an
 * action; a later host frame runs it, and the frame counter and thread id recorded inside the
 * action show when and where that happened.
 */
using Tallowick.Engine.Core;

namespace Tallowick.Engine.Tests;

public sealed class MainLoopTests
{
    [Fact]
    public async Task WorkPostedFromAnotherThreadRunsOnTheMainThreadInALaterFrame()
    {
        using var host = new HeadlessHost();
        host.Frame();
        int? ranOn = null;
        long ranInFrame = -1;
        await Task.Run(() => host.MainLoop.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = host.Clock.FrameCount;
        }));
        // Leaves time for an action wrongly started on another thread to show itself.
        Thread.Sleep(20);
        Assert.Null(ranOn); // queued, not run on the posting thread
        // Read after the await, since the test may have resumed on a different thread than it
        // began on.
        var frameThread = Environment.CurrentManagedThreadId;
        host.Frame();
        Assert.Equal(frameThread, ranOn);
        Assert.Equal(2, ranInFrame);
    }

    [Fact]
    public void WorkPostedByQueuedWorkWaitsForTheNextFrame()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        host.MainLoop.Post(() =>
        {
            order.Add("first@" + host.Clock.FrameCount);
            // Posted while the queue is being worked off, so it must wait for frame 2. This keeps
            // work that posts itself again from holding up a frame for good.
            host.MainLoop.Post(() => order.Add("second@" + host.Clock.FrameCount));
        });
        host.Frames(2);
        Assert.Equal(["first@1", "second@2"], order);
    }

    [Fact]
    public void AFailingItemIsLoggedAndTheRestStillRun()
    {
        using var host = new HeadlessHost();
        using var capture = new Logging.LogCapture();
        Logging.Log.ConsoleEnabled = false;
        var ran = false;
        // The failing item goes first, so the flag set by the second proves that the queue went
        // on.
        host.MainLoop.Post(() => throw new InvalidOperationException("bad reply handler"));
        host.MainLoop.Post(() => ran = true);
        host.Frame();
        Assert.True(ran);
        Assert.True(capture.Contains("bad reply handler"));
    }
}
