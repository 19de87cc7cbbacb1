namespace Tallowick.Game.Screens.Art;

/// <summary>Every frame the match screen draws, painted in memory.</summary>
public static class MatchArt
{
    public static IEnumerable<(string Name, ArtCanvas Canvas)> PaintAll() =>
        TilePainter.PaintAll()
            .Concat(BirdPainter.PaintAll())
            .Concat(ArrowPainter.PaintAll())
            .Concat(ButtonPainter.PaintAll());
}
