using Tallowick.Engine.Rendering;

namespace Tallowick.Desktop;

/// <summary>Pictures the game asks for, written from the canvas once the frame that asked has been drawn.</summary>
internal sealed class WindowScreenCapture : IScreenCapture
{
    private readonly Queue<(string Path, Action<bool> Done)> _pending = new();

    public void CapturePng(string path, Action<bool> done) => _pending.Enqueue((path, done));

    /// <summary>Writes what was asked for since the last frame; <paramref name="write"/> saves the canvas to a path.</summary>
    public void WritePending(Func<string, bool> write)
    {
        while (_pending.TryDequeue(out var shot)) shot.Done(write(shot.Path));
    }
}
