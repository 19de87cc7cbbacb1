using System.Numerics;
using Tallowick.Engine.Content;
using Tallowick.Engine.Input;
using Tallowick.Engine.Localisation;
using Tallowick.Engine.Net;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Timing;
using Tallowick.Shared;

namespace Tallowick.Engine.Core;

/// <summary>Everything a host is given at start: where files are, how to draw and how to talk HTTP.</summary>
public sealed record HostOptions
{
    public string? AssetsDirectory { get; init; }
    public Prefs? Prefs { get; init; }
    public IRenderer? Renderer { get; init; }
    public IHttp? Http { get; init; }

    /// <summary>Sound output; none (silent) when not given.</summary>
    public Audio.IAudio? Audio { get; init; }

    /// <summary>A frame registry to share (tests); a fresh one otherwise.</summary>
    public SpriteAtlas? Atlas { get; init; }

    /// <summary>Pictures of the drawn screen; none where nothing is drawn (headless).</summary>
    public IScreenCapture? ScreenCapture { get; init; }

    /// <summary>The wall clock (dates shown, "last online", the puzzle's day); the system's when not given.</summary>
    public TimeProvider? Time { get; init; }
}

/// <summary>
/// Runs one scene: the node tree, the clock and physics step, routines, input, and the main-loop
/// queue. A window host feeds it real frame times; <see cref="HeadlessHost"/> is driven by hand.
/// </summary>
public abstract class GameHost : IDisposable
{
    private static readonly AsyncLocal<GameHost?> CurrentHost = new();
    private readonly List<Node> _frameNodes = [];
    private readonly List<DrawItem> _drawList = [];

    /// <summary>The canvas the game lays itself out on, in world units (y up, origin bottom-left).</summary>
    public static readonly Vector2 CanvasSize = new(720, 1280);

    protected GameHost(HostOptions options)
    {
        Clock = new GameClock();
        Scheduler = new Scheduler(Clock);
        MainLoop = new MainLoop();
        Input = new InputRouter();
        Renderer = options.Renderer ?? new NullRenderer();
        Resources = new Resources(options.AssetsDirectory ?? DataPaths.AssetsDirectory(), MainLoop);
        Prefs = options.Prefs ?? Prefs.InMemory();
        Http = options.Http ?? new HttpTransport(MainLoop);
        Audio = options.Audio ?? Tallowick.Engine.Audio.NullAudio.Instance;
        Localizer = new Localizer();
        Atlas = options.Atlas ?? new SpriteAtlas();
        ScreenCapture = options.ScreenCapture;
        Time = options.Time ?? TimeProvider.System;
        Root = new Node("Root");
        CurrentHost.Value = this;
        Root.MakeRoot(this);
    }

    /// <summary>The host of the current flow of execution (set when a host is created).</summary>
    public static GameHost? Current => CurrentHost.Value;

    public Node Root { get; }
    public GameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public MainLoop MainLoop { get; }
    public InputRouter Input { get; }
    public IRenderer Renderer { get; set; }
    public Resources Resources { get; }
    public Prefs Prefs { get; }

    /// <summary>
    /// The wall clock, for what the game shows or sends as a date; game time (animations, waits)
    /// is <see cref="Clock"/>. Nothing in the game reads the system's clock directly.
    /// </summary>
    public TimeProvider Time { get; }
    public IHttp Http { get; set; }
    public Audio.IAudio Audio { get; set; }

    /// <summary>Pictures of the drawn screen, or null where the host draws nothing.</summary>
    public IScreenCapture? ScreenCapture { get; set; }

    /// <summary>The interface-text lookup; the language manager sets it.</summary>
    public Localizer Localizer { get; }

    /// <summary>Every named sprite frame painted or loaded so far; the window's renderer uploads them.</summary>
    public SpriteAtlas Atlas { get; }

    /// <summary>
    /// What the scene on this host keeps for itself (the game's scene context, which owns its
    /// managers); nodes reach it through their own host. The engine never looks inside.
    /// </summary>
    public object? Scene { get; set; }

    /// <summary>A node joined this host's tree (before its own <c>OnAttached</c>); the scene registers its parts here.</summary>
    public event Action<Node>? NodeAttached;

    internal void RaiseNodeAttached(Node node) => NodeAttached?.Invoke(node);

    /// <summary>Raised once per frame after the physics steps and before nodes' frame hooks.</summary>
    public event Action<float>? FrameStarted;

    /// <summary>Makes this host the current one for the calling flow (tests with several hosts switch between them).</summary>
    public void MakeCurrent() => CurrentHost.Value = this;

    /// <summary>Runs one frame: queued main-loop work, input, physics steps, frame hooks, routines, drawing, end-of-frame routines.</summary>
    public void RunFrame(float deltaSeconds)
    {
        CurrentHost.Value = this;
        var steps = Clock.BeginFrame(deltaSeconds);
        MainLoop.Drain();
        Input.Dispatch(Root);

        CollectActive();
        for (var s = 0; s < steps; s++)
        {
            Clock.CountStep();
            foreach (var node in _frameNodes)
                if (node.ActiveInHierarchy) node.OnStep();
        }

        FrameStarted?.Invoke(Clock.DeltaTime);
        CollectActive();
        foreach (var node in _frameNodes)
        {
            if (!node.ActiveInHierarchy) continue;
            node.RunStartIfNeeded();
            node.OnFrame(Clock.DeltaTime);
        }
        Scheduler.Tick(endOfFrame: false);

        BeginDraw();
        DrawTree();
        EndDraw();
        Scheduler.Tick(endOfFrame: true);
    }

    protected virtual void BeginDraw() { }
    protected virtual void EndDraw() { }

    /// <summary>
    /// Draws every active visible node, back to front; equal depths keep tree order. Children of a
    /// clipping node are drawn inside its bounds only.
    /// </summary>
    protected void DrawTree()
    {
        _drawList.Clear();
        var order = 0;
        Collect(Root, Matrix3x2.Identity, 0f, 1f, null);
        _drawList.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
        RectF? clip = null;
        foreach (var item in _drawList)
        {
            if (item.Clip != clip)
            {
                if (clip is not null) Renderer.PopClip();
                clip = item.Clip;
                if (clip is { } c) Renderer.PushClip(c);
            }
            item.Node.Draw(Renderer, item.World, item.Alpha);
        }
        if (clip is not null) Renderer.PopClip();

        void Collect(Node node, in Matrix3x2 parentWorld, float parentDepth, float parentAlpha, RectF? parentClip)
        {
            if (!node.ActiveInHierarchy || !node.Visible) return;
            var depth = parentDepth + node.Depth;
            var alpha = parentAlpha * node.Alpha;
            if (alpha <= 0f) return;
            var world = node.LocalMatrix * parentWorld;
            _drawList.Add(new DrawItem(node, world, depth, alpha, order++, parentClip));
            var childClip = parentClip;
            if (node.ClipsChildren)
            {
                var bounds = node.WorldBounds;
                childClip = parentClip is { } pc ? pc.Intersect(bounds) : bounds;
            }
            var children = node.ChildList;
            for (var i = 0; i < children.Count; i++) Collect(children[i], world, depth, alpha, childClip);
        }
    }

    private readonly record struct DrawItem(Node Node, Matrix3x2 World, float Depth, float Alpha, int Order, RectF? Clip);

    private void CollectActive()
    {
        _frameNodes.Clear();
        Visit(Root);

        void Visit(Node node)
        {
            if (!node.ActiveInHierarchy) return;
            _frameNodes.Add(node);
            var children = node.ChildList;
            for (var i = 0; i < children.Count; i++) Visit(children[i]);
        }
    }

    public virtual void Dispose()
    {
        Root.RemoveAllChildren();
        (Http as IDisposable)?.Dispose();
        GC.SuppressFinalize(this);
    }
}
