using System.Globalization;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Match;

namespace Tallowick.Game.Screens;

/// <summary>The marker row beside the word: its plain score, one gold marker per gold tile, and the 20 and 25 bonuses.</summary>
public sealed class BonusMarkers : Node
{
    private const float Gap = 10f;
    private readonly GameBoard _board;

    public BonusMarkers(GameBoard board) : base("BonusMarkers") => _board = board;

    /// <summary>The gold markers made so far; only the first <c>showBonus10</c> show.</summary>
    public readonly List<Node> sprites = [];

    public bool scoreShown { get; private set; }
    public bool bonus20 { get; private set; }
    public bool bonus25 { get; private set; }
    public string label { get; private set; } = "";

    public int GoldShown => Math.Min(_board.showBonus10, sprites.Count);

    protected override void OnFrame(float deltaTime)
    {
        label = _board.currentWordScore.ToString(CultureInfo.InvariantCulture);
        // The markers belong to the word being traced; the counts of a word already gone mean nothing.
        scoreShown = _board.currentWord.Length > 0 && (_board.showBonus10 > 0 || _board.showBonus20 || _board.showBonus25);
        bonus20 = _board.showBonus20;
        bonus25 = _board.showBonus25;
        while (sprites.Count < _board.showBonus10) sprites.Add(new Node("GoldMarker"));
        for (var i = 0; i < sprites.Count; i++) sprites[i].Visible = i < _board.showBonus10;
    }

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        if (!scoreShown) return;
        // Lay the row out centred: score badge, gold coins, then the bonus badges.
        var items = new List<(string Frame, string Text, float Width)> { ("marker-bonus", label, 72f) };
        for (var i = 0; i < GoldShown; i++) items.Add(("marker-gold", "", 40f));
        if (bonus20) items.Add(("marker-bonus", "+20", 72f));
        if (bonus25) items.Add(("marker-bonus", "+25", 72f));
        var total = items.Sum(i => i.Width) + Gap * (items.Count - 1);
        var x = -total / 2f;
        foreach (var (frame, text, width) in items)
        {
            var at = Matrix3x2.CreateTranslation(x + width / 2f, 0) * world;
            renderer.DrawSprite(frame, at, new Vector2(width, frame == "marker-gold" ? 40f : 44f), Color.White.WithAlpha(alpha));
            if (text.Length > 0) renderer.DrawText(text, Matrix3x2.CreateTranslation(0, 2) * at, 26f, Color.White.WithAlpha(alpha), TextAlign.Center);
            x += width + Gap;
        }
    }
}
