/*
 * Covers a finished match with a panel that tells the result and offers ways on. The constructor
 * builds the widgets once with empty texts, and Init fills them for each result. The rematch
 * button and the spinner share one spot, and ShowSpinner swaps them. Taps go out through the scene
 * to the board, the menus or the league centre, which are looked up at the time of the tap.
 * RegisterArt paints the pictures under the frame names that Init can be given.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// The result overlay over the match screen: the two result lines, the picture, and the rematch
/// and random-opponent buttons. The match screen fills it (<see cref="Init"/>) when a game ends.
/// </summary>
public sealed class ResultSubView : MenuView
{
    /// <summary>
    /// These names tie the atlas entries made in RegisterArt to the sprite's Frame; a caller of
    /// Init should pass one of them or an empty string.
    /// </summary>
    public const string WonFrame = "endgame_won";
    public const string LostFrame = "endgame_lost";
    public const string TieFrame = "endgame_tie";

    public ResultSubView() : base("resultSubView")
    {
        // Over the match screen's birds and buttons, which sit at depths in the tens of thousands.
        Depth = OnlineScene.OverlayDepth;
        var centre = GameHost.CanvasSize / 2;
        // A press anywhere on the dimmed match closes nothing: the overlay takes it.
        Interactive = true;
        AddChild(new Backdrop(GameHost.CanvasSize, new Color(0, 0, 0, 110), 0, "Dim") { Position = centre });
        AddChild(new Backdrop(new Vector2(620, 760), Color.FromHex(0xFFF8E7), 36, "Panel") { Position = centre + new Vector2(0, 40), Depth = 1 });
        illustrationSprite = AddChild(new Sprite(WonFrame, new Vector2(260, 260), "Illustration") { Position = centre + new Vector2(0, 250), Depth = 2 });
        label1 = AddChild(new Label("", 46f, "Label1") { Position = centre + new Vector2(0, 60), Color = Color.FromHex(0x2E5E3A), Bold = true, MaxWidth = 560, Depth = 2 });
        label2 = AddChild(new Label("", 38f, "Label2") { Position = centre + new Vector2(0, -10), Color = Color.FromHex(0x2E5E3A), MaxWidth = 560, Depth = 2 });
        rematchButton = AddChild(new Button("", new Vector2(420, 96), null, "RematchButton") { Position = centre + new Vector2(0, -140), Color = Color.FromHex(0x4CAF50), Depth = 2 });
        // The same label object as the button's own, so setting its text in Init changes the
        // caption of the rematch button.
        buttonLabel = rematchButton.Label;
        randomOpponent = AddChild(new Button("", new Vector2(420, 96), null, "RandomOpponentButton")
        {
            Position = centre + new Vector2(0, -260), Color = Color.FromHex(0x3C83D6), Depth = 2,
        });
        randomOpponent.Label.Key = "Random opponent";
        randomOpponent.Label.FontSize = 34f;
        closeButton = AddChild(new Button("×", new Vector2(80, 80), null, "CloseButton") { Position = centre + new Vector2(270, 380), Color = Color.FromHex(0xC96B5C), Depth = 3 });
        // Placed exactly where the rematch button is, since it stands in for that button while a
        // request runs.
        spinner = AddChild(new LoadingSpinner { Position = centre + new Vector2(0, -140), Depth = 3 });
        spinner.SetActive(false);

        // The scene is read inside the handlers because this view has not yet been added to one
        // while its constructor runs.
        rematchButton.Clicked += () => this.Scene.GameBoard?.RematchButtonTapped();
        randomOpponent.Clicked += RandomOpponentTapped;
        closeButton.Clicked += () => this.Scene.Menus?.Hide(this);
    }

    public readonly Label label1, label2, buttonLabel;
    public readonly Button rematchButton, randomOpponent, closeButton;
    public readonly LoadingSpinner spinner;
    public readonly Sprite illustrationSprite;

    protected override bool OnPointerDown(Engine.Input.PointerEvent e) => true;

    public void Init(string text1, string text2, bool showRematchButton, bool showRandomOpponent, string buttonText, string illustrationSpriteName)
    {
        // Has to come before the buttons are set: it also switches the rematch button on, which
        // would undo a false showRematchButton if it ran last.
        ShowSpinner(false);
        label1.Text = text1;
        label2.Text = text2;
        buttonLabel.Text = buttonText;
        // An empty name keeps the picture from the previous call, or the winning one set in the
        // constructor.
        if (illustrationSpriteName.Length > 0) illustrationSprite.Frame = illustrationSpriteName;
        rematchButton.SetActive(showRematchButton);
        randomOpponent.SetActive(showRandomOpponent);
    }

    /// <summary>
    /// Passing false brings the rematch button back whatever Init last chose for it.
    /// </summary>
    public void ShowSpinner(bool show)
    {
        spinner.SetActive(show);
        rematchButton.SetActive(!show);
    }

    private void RandomOpponentTapped()
    {
        // Without a league centre no game can be requested, so the tap leaves the overlay and the
        // match as they are.
        if (this.Scene.LeagueCenter is not { } center) return;
        // Prefers the language of the game just played, then the one selected for the word lists,
        // then English. It is read before LeaveGame below, while the board still has its game.
        var language = this.Scene.GameBoard?.gameInfo.language is { Length: > 0 } l ? l : this.Scene.WordListManager?.selectedLanguageCode ?? "en";
        center.Games.GetRandomOpponent(language);
        this.Scene.Menus?.Hide(this);
        this.Scene.GameBoard?.LeaveGame();
    }

    /// <summary>Paints the three result pictures.</summary>
    public static void RegisterArt(SpriteAtlas atlas)
    {
        atlas.Register(WonFrame, 128, 128, c =>
        {
            c.FillRadialGradient(64, 64, 60, Color.FromHex(0xFFE27A), Color.FromHex(0xF2A900));
            Star(c, 64, 66, 40, 17, Color.FromHex(0xFFFFFF));
            c.StrokeCircle(64, 64, 60, 4, Color.FromHex(0xC98A00));
        });
        atlas.Register(LostFrame, 128, 128, c =>
        {
            c.FillEllipse(44, 72, 30, 24, Color.FromHex(0x9AA7B4));
            c.FillEllipse(76, 66, 38, 30, Color.FromHex(0xAEB9C4));
            c.FillEllipse(60, 84, 30, 26, Color.FromHex(0xBCC6CF));
            for (var i = 0; i < 4; i++) c.DrawLine(36 + i * 18, 40, 30 + i * 18, 18, 5, Color.FromHex(0x5B8FD6));
        });
        atlas.Register(TieFrame, 128, 128, c =>
        {
            c.FillCircle(44, 64, 36, Color.FromHex(0x5BB8F0));
            c.FillCircle(84, 64, 36, Color.FromHex(0xFFC93C));
            c.FillRect(56, 56, 16, 16, Color.FromHex(0xFFFFFF));
        });
    }

    /// <summary>
    /// Fills a five-armed star whose corners alternate between the outer and inner radius, 36
    /// degrees apart.
    /// </summary>
    private static void Star(PixelCanvas c, float cx, float cy, float outer, float inner, Color color)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            // Subtracting the sine puts the first corner at the smaller y. For the winning
            // picture, corner 0 is (64, 26) and corner 1, on the inner radius, is about (54, 52).
            points[i] = new Vector2(cx + r * MathF.Cos(a), cy - r * MathF.Sin(a));
        }
        c.FillPolygon(points, color);
    }
}
