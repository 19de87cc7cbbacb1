/*
 * Puts the two hint buttons and the three-words line on the match screen and decides what a tap on
 * a button does. The constructor builds the nodes and hands both buttons to the board, so board
 * and controls share the same button objects. A click runs Tapped, which either opens the pop-up
 * or passes the chosen hint on to the board. The pop-up is assigned from outside after
 * construction; while it is null, taps go straight to the board.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Screens.Art;

namespace Tallowick.Game.Screens;

/// <summary>
/// The two hint buttons of the match screen, beside the word, and the three-words line above the
/// board. The first tap of a user, and any tap without hints left, opens the hint pop-up; later
/// taps use the button's hint at once.
/// </summary>
public sealed class HintControls : Node
{
    public const string NormalFrame = "button_hint_normal";
    public const string PressedFrame = "button_hint_pressed";
    public static readonly Vector2 ThreeWordsAt = new(58, 1000);
    public static readonly Vector2 DotsAt = new(662, 1000);
    public static readonly Vector2 ThreeWordsLineAt = new(360, 984);

    private readonly MatchScreen _screen;

    public HintControls(MatchScreen screen) : base("HintControls")
    {
        _screen = screen;
        var board = screen.gameBoard;
        threeWordsButton = AddChild(new MatchScreenButton("ThreeWordsButton", NormalFrame, () => "ABC", new Vector2(92, 92))
        {
            Position = ThreeWordsAt, PressedFrame = PressedFrame, fontSize = 28f,
        });
        dotsButton = AddChild(new MatchScreenButton("DotsButton", NormalFrame, () => "•••", new Vector2(92, 92))
        {
            Position = DotsAt, PressedFrame = PressedFrame, fontSize = 34f,
        });
        threeWordsButton.Clicked += () => Tapped(GameBoard.HintType.HintA);
        dotsButton.Clicked += () => Tapped(GameBoard.HintType.HintB);
        board.threeWordsButton = threeWordsButton;
        board.dotsButton = dotsButton;
        threeWordsLabel = AddChild(new ThreeWordsController(board) { Position = ThreeWordsLineAt, Depth = 2 });
        // Comes last because the board must already hold both buttons when it updates them.
        board.UpdateHintButton();
    }

    public readonly MatchScreenButton threeWordsButton, dotsButton;
    public readonly ThreeWordsController threeWordsLabel;

    /// <summary>The pop-up the buttons open (set by the scene).</summary>
    public HintPopup? popup;

    /// <summary>The stored preference that says this user has tapped a hint button before.</summary>
    public static string TappedBeforeKey(string user_id) => "hintbutton_tapped_before_" + user_id;

    protected override void OnStart()
    {
        base.OnStart();
        if (Host is { } host) RegisterArt(host.Atlas);
    }

    /// <summary>
    /// Tutorial taps end here, before anything is stored, so they do not use up a user's first tap.
    /// </summary>
    private void Tapped(GameBoard.HintType type)
    {
        var board = _screen.gameBoard;
        if (board.Mode == GameBoard.GameMode.TUTORIAL) return;
        // Without a league centre the id is empty; no preference is then read or written, and the
        // tap does not count as a first one.
        var user = this.Scene.LeagueCenter?.me.user_id ?? "";
        var first = false;
        if (Host is { } host && user.Length > 0)
        {
            var key = TappedBeforeKey(user);
            first = host.Prefs.GetInt(key) == 0;
            // Stored before the pop-up opens, so the next tap goes past it. HintNotes reads the
            // same key and stops offering its tip once this is set.
            if (first) host.Prefs.SetInt(key, 1);
        }
        if ((first || GameBoard.HintsLeft(this.Scene) <= 0) && popup is not null)
        {
            popup.Open(board);
            return;
        }
        if (type == GameBoard.HintType.HintA) board.ThreeWordsTapped();
        else board.FollowTheDotsTapped();
    }

    public static void RegisterArt(SpriteAtlas atlas)
    {
        // One check covers all three frames, since they are registered together.
        if (atlas.Contains(NormalFrame)) return;
        Paint(atlas, NormalFrame, Color.FromHex(0xFFC94A), Color.FromHex(0xF29E1F), Color.FromHex(0xB86E0C));
        Paint(atlas, PressedFrame, Color.FromHex(0xE8AE2E), Color.FromHex(0xD0840F), Color.FromHex(0x97590A));
        Paint(atlas, NormalFrame + "-off", Color.FromHex(0xFAFBFC), Color.FromHex(0xE6E8EB), Color.FromHex(0xC9CDD2));
    }

    /// <summary>
    /// The edge circle reaches down to y 99 (53 + 46) and the face to 94 (49 + 45), which leaves a
    /// 5-pixel rim at the bottom. The gradient runs from 4 to 94, exactly the height of the face.
    /// </summary>
    private static void Paint(SpriteAtlas atlas, string name, Color top, Color bottom, Color edge)
    {
        const int size = 100;
        var c = new ArtCanvas(size, size);
        c.Fill(ArtCanvas.Circle(50, 53, 46), edge);
        c.Fill(ArtCanvas.Circle(50, 49, 45), ArtCanvas.VerticalGradient(4, 94, top, bottom));
        c.Fill(ArtCanvas.RoundedRect(26, 12, 48, 10, 5), new Color(255, 255, 255, 80));
        atlas.Register(name, size, size, c.ToRgba());
    }
}
