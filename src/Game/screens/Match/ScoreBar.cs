using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Match;

namespace Tallowick.Game.Screens;

/// <summary>
/// The two players' names and scores across the top of the match screen, the local player on the
/// left. The daily puzzle is played alone: it shows the player's card only.
/// </summary>
public sealed class ScoreBar : Node
{
    private static readonly Color Blue = Color.FromHex(0x2A6FC0);
    private static readonly Color Yellow = Color.FromHex(0xC98A00);
    private static readonly Color Card = Color.FromHex(0xFFFCF0);
    private static readonly Vector2 CardSize = new(324, 112);
    private readonly GameBoard _board;
    private readonly Label _playerName, _playerScore, _opponentName, _opponentScore;

    public ScoreBar(GameBoard board) : base("ScoreBar")
    {
        _board = board;
        // The bird homes sit at the outer end of each card, so the text keeps to the inner part.
        (_playerName, _playerScore) = CardTexts(-180f + 40f, Blue, "Player");
        (_opponentName, _opponentScore) = CardTexts(180f - 40f, Yellow, "Opponent");
    }

    private (Label Name, Label Score) CardTexts(float x, Color accent, string name) =>
        (AddChild(new Label("", 28f, name + "Name") { Position = new Vector2(x, 26), Color = Color.FromHex(0x4A4F55), Box = new Vector2(220, 36), Depth = 1 }),
         AddChild(new Label("0", 52f, name + "Score") { Position = new Vector2(x, -18), Color = accent, Box = new Vector2(220, 60), Depth = 1 }));

    public string playerName => _playerName.Text;
    public string opponentName => _opponentName.Text;
    public string playerScore => _playerScore.Text;
    public string opponentScore => _opponentScore.Text;

    /// <summary>Whether it is the local player's turn (their card is highlighted).</summary>
    public bool localTurn { get; private set; }

    /// <summary>Whether the opponent's card is shown (not in the puzzle, which has no opponent).</summary>
    public bool opponentShown { get; private set; } = true;

    protected override void OnFrame(float deltaTime)
    {
        _playerScore.Text = _board.GetPlayerScoreString();
        _playerName.Text = _board.LocalPlayerName();
        opponentShown = _board.Mode != GameBoard.GameMode.PUZZLE;
        _opponentName.Visible = _opponentScore.Visible = opponentShown;
        _opponentScore.Text = _board.GetOpponentScoreString();
        _opponentName.Text = _board.OpponentName();
        localTurn = _board.state == GameBoard.GameState.GAME_MYTURN;
    }

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        DrawCard(renderer, world, -180f, Blue, localTurn, alpha);
        if (opponentShown) DrawCard(renderer, world, 180f, Yellow, !localTurn && _board.state == GameBoard.GameState.GAME_PLAYBACK, alpha);
    }

    private static void DrawCard(IRenderer r, in Matrix3x2 world, float x, Color accent, bool active, float alpha)
    {
        var at = Matrix3x2.CreateTranslation(x, 0) * world;
        if (active) r.DrawRect(at, CardSize + new Vector2(12, 12), accent.WithAlpha(0.9f * alpha), 24);
        r.DrawRect(at, CardSize, Card.WithAlpha(0.95f * alpha), 20);
    }
}
