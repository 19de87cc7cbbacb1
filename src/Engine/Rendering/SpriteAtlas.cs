namespace Tallowick.Engine.Rendering;

/// <summary>
/// The named sprite frames of one host. Game code registers a painter per frame; a frame is painted
/// the first time anyone asks for it (the window's renderer, a test), so headless runs only paint
/// what they look at. Registering a name again replaces the frame.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Entry> _frames = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly List<Task> _pending = [];

    public int Count { get { AwaitPending(); lock (_lock) return _frames.Count; } }

    public IReadOnlyList<string> Names { get { AwaitPending(); lock (_lock) return [.. _frames.Keys]; } }

    /// <summary>
    /// Runs <paramref name="register"/> on another thread, so that slow painting does not hold up
    /// the first frames. Until it is done, drawing a frame that is not registered yet waits for it.
    /// </summary>
    public Task<T> RegisterInBackground<T>(Func<SpriteAtlas, T> register)
    {
        // A thread of its own: many scenes starting at once (tests, the bot driver) must not fill
        // the thread pool with painting ahead of the work that waits for it.
        var task = Task.Factory.StartNew(() => register(this), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        lock (_lock) _pending.Add(task);
        return task;
    }

    private void AwaitPending()
    {
        Task[] waiting;
        lock (_lock)
        {
            _pending.RemoveAll(t => t.IsCompletedSuccessfully);
            waiting = [.. _pending];
        }
        if (waiting.Length > 0) Task.WaitAll(waiting);
    }

    /// <summary>Registers a frame of <paramref name="width"/>×<paramref name="height"/> pixels painted by <paramref name="paint"/>.</summary>
    public void Register(string frame, int width, int height, Action<PixelCanvas> paint)
    {
        ArgumentException.ThrowIfNullOrEmpty(frame);
        ArgumentNullException.ThrowIfNull(paint);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        lock (_lock) _frames[frame] = new Entry(width, height, paint, null, NextRevision(frame));
    }

    /// <summary>Registers a frame from ready pixels: straight RGBA bytes, rows from the top.</summary>
    public void Register(string frame, int width, int height, byte[] rgba)
    {
        ArgumentException.ThrowIfNullOrEmpty(frame);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{frame}: expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        lock (_lock) _frames[frame] = new Entry(width, height, null, new AtlasFrame(frame, width, height, rgba, NextRevision(frame)), NextRevision(frame));
    }

    /// <summary>Whether a frame of this name is registered; with <paramref name="awaitPainting"/>,
    /// also one that a background registration still paints.</summary>
    public bool Contains(string frame, bool awaitPainting = false)
    {
        lock (_lock)
            if (_frames.ContainsKey(frame) || !awaitPainting) return _frames.ContainsKey(frame);
        AwaitPending();
        lock (_lock) return _frames.ContainsKey(frame);
    }

    /// <summary>The painted frame, painting it now if needed; false when no frame has that name.</summary>
    public bool TryGet(string frame, out AtlasFrame result)
    {
        Entry entry;
        if (!Contains(frame, awaitPainting: true))
        {
            result = null!;
            return false;
        }
        lock (_lock)
        {
            if (!_frames.TryGetValue(frame, out entry!))
            {
                result = null!;
                return false;
            }
            if (entry.Painted is not null)
            {
                result = entry.Painted;
                return true;
            }
        }
        var canvas = new PixelCanvas(entry.Width, entry.Height);
        entry.Paint!(canvas);
        var painted = new AtlasFrame(frame, entry.Width, entry.Height, canvas.Pixels, entry.Revision);
        lock (_lock)
        {
            // A newer registration made meanwhile wins.
            if (_frames.TryGetValue(frame, out var now) && ReferenceEquals(now, entry)) now.Painted = painted;
        }
        result = painted;
        return true;
    }

    private int NextRevision(string frame) => _frames.TryGetValue(frame, out var old) ? old.Revision + 1 : 1;

    private sealed class Entry(int width, int height, Action<PixelCanvas>? paint, AtlasFrame? painted, int revision)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        public Action<PixelCanvas>? Paint { get; } = paint;
        public AtlasFrame? Painted { get; set; } = painted;
        public int Revision { get; } = revision;
    }
}

/// <summary>One painted frame: straight RGBA pixels, rows from the top. The revision grows when the name is registered again.</summary>
public sealed record AtlasFrame(string Name, int Width, int Height, byte[] Pixels, int Revision);
