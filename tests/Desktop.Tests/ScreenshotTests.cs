/*
 * Runs the real window program for 30 frames on a virtual screen and checks the picture it saves.
 * The test reads the file through PngImage, first rules out a blank canvas, then looks for the
 * loading view's parts by colour in fixed places. Near and Count make those checks tolerant: they
 * ask for close colours and enough matching pixels, not for an exact image.
 */
using Tallowick.Game.Screens;
using Tallowick.Tests.Support;

namespace Tallowick.Desktop.Tests;

public sealed class ScreenshotTests : IDisposable
{
    private readonly Tallowick.Tests.Support.WindowSandbox _sandbox = new();

    public void Dispose() => _sandbox.Dispose();

    [NeedsXvfbFact]
    public void TheWindowDrawsTheLoadingView()
    {
        var shot = Path.Combine(_sandbox.Root, "loading.png");
        var (exit, output) = _sandbox.Run(window: true, "--screenshot", shot, "--frames", "30");
        Assert.True(exit == 0, $"the program exited with {exit}:\n{output}");
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);

        var png = PngImage.Read(File.ReadAllBytes(shot));
        Assert.Equal((720, 1280), (png.Width, png.Height));

        // A grid of every seventh pixel gives 103 * 183 = 18849 samples, each packed into one int
        // so that the set counts distinct colours.
        var colours = new HashSet<int>();
        for (var y = 0; y < png.Height; y += 7)
        for (var x = 0; x < png.Width; x += 7)
        {
            var p = png[x, y];
            colours.Add(p.R << 16 | p.G << 8 | p.B);
            Assert.Equal(255, p.A); // the canvas is opaque everywhere
        }
        Assert.True(colours.Count > 50, $"only {colours.Count} colours: the canvas looks blank");

        // Sky at the top, the title's white letters in their band, the orange spinner, green hills.
        Assert.True(Near(png[360, 4], LoadingView.SkyTop, 24), $"top pixel {png[360, 4]} is not the sky");
        Assert.True(Count(png, 0, 300, 720, 200, p => p.R > 240 && p.G > 240 && p.B > 240) > 3000, "no white title letters");
        Assert.True(Count(png, 260, 660, 200, 200, p => Near(p, LoadingView.SpinnerColor, 60)) > 200, "no spinner dots");
        // The strip holds 720 * 80 = 57600 pixels, so a little over a third of it must be clearly
        // green.
        Assert.True(Count(png, 0, 1200, 720, 80, p => p.G > p.R + 40 && p.G > p.B + 40) > 20000, "no hills");
    }

    /// <summary>
    /// Channels are compared one by one, and alpha is ignored.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, Engine.Rendering.Color c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    private static int Count(PngImage png, int x0, int y0, int w, int h, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var n = 0;
        // The region is clipped at the right and bottom edges; x0 and y0 must not be negative.
        for (var y = y0; y < Math.Min(png.Height, y0 + h); y++)
        for (var x = x0; x < Math.Min(png.Width, x0 + w); x++)
            if (test(png[x, y])) n++;
        return n;
    }
}
