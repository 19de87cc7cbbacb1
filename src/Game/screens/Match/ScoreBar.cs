using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Match;

namespace Tallowick.Game.Screens;

/// <summary>The two players' names and scores across the top of the match screen, the local player on the left.</summary>
public sealed class ScoreBar : Node
{
    private static readonly Color Blue = Color.FromHex(0x2A6FC0);
    private static readonly Color Yellow = Color.FromHex(0xC98A00);
    private static readonly Color Card = Color.FromHex(0xFFFCF0);
    private readonly GameBoard _board;

    public ScoreBar(GameBoard board) : base("ScoreBar") => _board = board;

    public string playerName = "";
    public string opponentName = "";
    public string playerScore { get; private set; } = "0";
    public string opponentScore { get; private set; } = "0";

    /// <summary>Whether it is the local player's turn (their card is highlighted).</summary>
    public bool localTurn { get; private set; }

    protected override void OnFrame(float deltaTime)
    {
        playerScore = _board.GetPlayerScoreString();
        opponentScore = _board.GetOpponentScoreString();
        playerName = _board.LocalPlayerName();
        opponentName = _board.OpponentName();
        localTurn = _board.state == GameBoard.GameState.GAME_MYTURN;
    }

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        DrawCard(renderer, world, -180f, playerName, playerScore, Blue, localTurn, alpha);
        DrawCard(renderer, world, 180f, opponentName, opponentScore, Yellow, !localTurn && _board.state == GameBoard.GameState.GAME_PLAYBACK, alpha);
    }

    private static void DrawCard(IRenderer r, in Matrix3x2 world, float x, string name, string score, Color accent, bool active, float alpha)
    {
        var at = Matrix3x2.CreateTranslation(x, 0) * world;
        if (active) r.DrawRect(at, new Vector2(336, 124), accent.WithAlpha(0.9f * alpha), 24);
        r.DrawRect(at, new Vector2(324, 112), Card.WithAlpha(0.95f * alpha), 20);
        // The bird homes sit at the outer end of each card, so the text keeps to the inner part.
        var textX = x < 0 ? 40f : -40f;
        r.DrawText(name, Matrix3x2.CreateTranslation(textX, 26) * at, 28f, Color.FromHex(0x4A4F55).WithAlpha(alpha), TextAlign.Center);
        r.DrawText(score, Matrix3x2.CreateTranslation(textX, -18) * at, 52f, accent.WithAlpha(alpha), TextAlign.Center);
    }
}
