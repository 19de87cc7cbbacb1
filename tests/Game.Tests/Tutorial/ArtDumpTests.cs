/*
 * Writes each canvas from MatchArt as raw RGBA bytes into the ART_DUMP folder, with the size in
 * the file name because the bytes carry none; without that variable it does nothing.
 */
using Tallowick.Game.Screens.Art;

namespace Tallowick.Game.Tests.Tutorial;

public sealed class ArtDumpTests
{
    [Fact]
    public void Dump()
    {
        var dir = Environment.GetEnvironmentVariable("ART_DUMP");
        if (dir is null) return;
        Directory.CreateDirectory(dir);
        foreach (var (name, canvas) in MatchArt.PaintAll())
            File.WriteAllBytes(Path.Combine(dir, $"{name}_{canvas.Width}x{canvas.Height}.rgba"), canvas.ToRgba());
    }
}
