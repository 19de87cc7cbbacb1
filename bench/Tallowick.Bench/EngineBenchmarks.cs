using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;

namespace Tallowick.Bench;

/// <summary>
/// One frame holding exactly one physics step over a tree of 1,000 nodes with no window: input,
/// the step and frame hooks, routines, and the draw pass into the null renderer (collecting,
/// depth-sorting and clipping). Reported per node.
/// </summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private const int Nodes = 1000;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { Renderer = new NullRenderer() });
        // 10 panels of 10 rows of 9 children (a label, sprites, moving nodes), one panel a scroll view.
        var made = 0;
        for (var p = 0; p < 10; p++)
        {
            Node panel = p == 0
                ? new ScrollView(new Vector2(720, 1280))
                : new Node("panel" + p) { Position = new Vector2(p * 10, 0), Depth = p };
            _host.Root.AddChild(panel);
            made++;
            var parent = panel is ScrollView view ? view.Content : panel;
            if (panel is ScrollView) made++;
            for (var r = 0; made < (p + 1) * 100 && r < 10; r++)
            {
                var row = parent.AddChild(new Node("row" + r) { Position = new Vector2(0, -r * 100), Depth = r % 3 });
                made++;
                for (var c = 0; made < (p + 1) * 100 && c < 9; c++, made++)
                {
                    Node child = (c % 3) switch
                    {
                        0 => new Label("word " + c, 28),
                        1 => new Sprite("box-default", new Vector2(96, 96)) { Depth = c },
                        _ => new Mover(),
                    };
                    child.Position = new Vector2(c * 80, 0);
                    row.AddChild(child);
                }
            }
        }
        if (_host.Root.Descendants().Count() != Nodes) throw new InvalidOperationException("tree has " + _host.Root.Descendants().Count() + " nodes");
        _host.Frames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Nodes)]
    public void FrameWithOneStepPerNode() => _host.Step();

    /// <summary>A node that moves every physics step and every frame, as tiles and birds do.</summary>
    private sealed class Mover() : Node("mover")
    {
        private float _dy = 1;

        protected override void OnStep()
        {
            Position += new Vector2(0, _dy);
            _dy = -_dy;
        }

        protected override void OnFrame(float deltaTime) => Rotation = (Rotation + deltaTime) % 360f;
    }
}
