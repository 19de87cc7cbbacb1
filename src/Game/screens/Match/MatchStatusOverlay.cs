using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Match;

namespace Tallowick.Game.Screens;

/// <summary>
/// What the online match shows around the board: the back button, the game's language, the turn
/// or result line where the word goes when none is traced, the waiting message over the board,
/// and the spinner while the game loads.
/// </summary>
public sealed class MatchStatusOverlay : Node
{
    public static readonly Vector2 BackAt = new(56, 1112);
    // Below the match information button, above the dots hint button.
    public static readonly Vector2 LanguageAt = new(650, 1062);
    public static readonly Vector2 WaitingAt = new(360, 560);

    private readonly GameBoard _board;

    public MatchStatusOverlay(GameBoard board) : base("MatchStatusOverlay")
    {
        _board = board;
        Depth = 3;
        backButton = AddChild(new Button("<", new Vector2(84, 64), null, "BackButton") { Position = BackAt, Color = Color.FromHex(0x3E8E5A), CornerRadius = 18f });
        backButton.Label.FontSize = 52f;
        backButton.Clicked += () => _board.LeaveGame();
        spinner = AddChild(new LoadingSpinner { Position = WaitingAt, Depth = 5 });
    }

    public readonly Button backButton;
    public readonly LoadingSpinner spinner;

    protected override void OnFrame(float deltaTime)
    {
        // Every mode can be left: a puzzle keeps its board for later, the tutorial can be played again.
        backButton.Visible = true;
        backButton.Enabled = true;
        if (spinner.ActiveSelf != _board.spinnerShown) spinner.SetActive(_board.spinnerShown);
    }

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        if (_board.Mode != GameBoard.GameMode.MULTIPLAYER) return;
        var language = _board.GameLanguageName();
        if (language.Length > 0)
            renderer.DrawText(language, Matrix3x2.CreateTranslation(LanguageAt) * world, 24f, Color.FromHex(0x2E5E3A).WithAlpha(alpha), TextAlign.Center);
        if (_board.currentWord.Length == 0 && _board.resultText1.Length > 0 && !_board.waitingLabelShown)
        {
            renderer.DrawText(_board.resultText1, Matrix3x2.CreateTranslation(MatchScreen.WordAt) * world, 40f, Color.FromHex(0x2E5E3A).WithAlpha(alpha), TextAlign.Center, true);
            if (_board.resultText2.Length > 0)
                renderer.DrawText(_board.resultText2, Matrix3x2.CreateTranslation(MatchScreen.ScoreTextAt) * world, 32f, Color.FromHex(0x2E5E3A).WithAlpha(alpha), TextAlign.Center);
        }
        if (_board.waitingLabelShown && _board.waitingLabelAlpha > 0f)
        {
            var a = alpha * _board.waitingLabelAlpha;
            var at = Matrix3x2.CreateTranslation(WaitingAt) * world;
            var width = renderer.MeasureText(_board.waitingText, 44f) + 80f;
            renderer.DrawRect(at, new Vector2(width, 100), new Color(0, 0, 0, 150).WithAlpha(0.6f * a), 30);
            renderer.DrawText(_board.waitingText, at, 44f, Color.FromHex(0xFFFFFF).WithAlpha(a), TextAlign.Center, true);
        }
    }
}
