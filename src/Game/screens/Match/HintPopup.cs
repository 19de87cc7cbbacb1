/*
 * Shows the hint choices over a match and passes the chosen one to the board. Register wires
 * everything once: the pop-up, the advert service, the note cards and the consent pop-up. Open
 * ties the pop-up to a board, pauses it and picks the page; Close undoes that in reverse and lets
 * the board resume. In between, OnFrame keeps the buttons in step with the hint count and the
 * board's state, so a hint earned on the advert page enables the choices without reopening.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Ads;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// The hint pop-up over the match: the hint count, the three choices on its first page, and on its
/// second page the rewarded advert that earns a hint. Without hints it opens on the second page.
/// </summary>
public sealed class HintPopup : MenuView
{
    /// <summary>
    /// The board being served, set by Open and cleared by Close. It is null while the pop-up is
    /// closed, so the handlers check it before use.
    /// </summary>
    private GameBoard? _board;

    public HintPopup() : base("newHintPopup")
    {
        Depth = OnlineScene.OverlayDepth;
        Interactive = true;
        var centre = GameHost.CanvasSize / 2;
        AddChild(new Backdrop(GameHost.CanvasSize, new Engine.Rendering.Color(0, 0, 0, 120), 0, "Dim") { Position = centre });
        AddChild(new Backdrop(new Vector2(620, 860), ScreenStyle.Cell, 32, "Panel") { Position = centre, Depth = 1 });
        AddChild(new Label("", 52f, "Title") { Key = "Hint", Position = centre + new Vector2(0, 370), Color = ScreenStyle.CellText, Bold = true, Depth = 2 });
        hintsLabel = AddChild(new HintsLabel { Position = centre + new Vector2(0, 300), Depth = 2 });

        choicesPage = AddChild(new Node("ChoicesPage") { Position = centre, Depth = 2 });
        choicesPage.AddChild(new Label("", 30f, "Tip") { Key = "hint-tip-text", Position = new Vector2(0, 200), Color = ScreenStyle.SubText, MaxWidth = 540 });
        threeWordsButton = choicesPage.AddChild(Choice("Three words", "ThreeWordsChoice", 70));
        dotsButton = choicesPage.AddChild(Choice("Follow the dots", "DotsChoice", -50));
        dualButton = choicesPage.AddChild(Choice("Both at once", "DualChoice", -170));
        morePageButton = choicesPage.AddChild(ScreenStyle.MakeButton("", new Vector2(520, 80), ScreenStyle.Blue, "AdvertPageButton", 28f));
        morePageButton.Label.Key = "Watch a video to get a hint";
        morePageButton.Position = new Vector2(0, -268);
        threeWordsButton.Clicked += () => Choose(b => b.ThreeWordsTapped());
        dotsButton.Clicked += () => Choose(b => b.FollowTheDotsTapped());
        // Unlike the two single hints, this leaves the pop-up open. The board can still close it
        // by raising HintPopupHideRequested, which Open connects to Close.
        dualButton.Clicked += () => _board?.DualHintTapped();
        morePageButton.Clicked += () => ShowPage(1);

        advertPage = AddChild(new Node("AdvertPage") { Position = centre, Depth = 2 });
        advertText = advertPage.AddChild(new Label("", 38f, "AdvertText") { Key = "Watch a video to get a hint", Position = new Vector2(0, 160), Color = ScreenStyle.CellText, MaxWidth = 540 });
        advert = advertPage.AddChild(new AdsIncentivizedController { Position = new Vector2(0, 10) });
        backPageButton = advertPage.AddChild(ScreenStyle.MakeButton("", new Vector2(240, 80), ScreenStyle.Grey, "ChoicesPageButton", 30f));
        backPageButton.Label.Key = "Back";
        backPageButton.Position = new Vector2(0, -180);
        backPageButton.Clicked += () => ShowPage(0);

        closeButton = AddChild(ScreenStyle.MakeButton("", new Vector2(240, 84), ScreenStyle.Green, "CloseButton"));
        closeButton.Label.Key = "Close";
        closeButton.Position = centre + new Vector2(0, -360);
        closeButton.Depth = 2;
        closeButton.Clicked += Close;
        // Close hides the pop-up before it clears _board, so a disappearance raised while hiding
        // still reaches the board.
        OnViewWillDisappear += () => _board?.OnHintPopupViewWillDisappear();
    }

    public readonly HintsLabel hintsLabel;
    public readonly Node choicesPage, advertPage;
    public readonly Button threeWordsButton, dotsButton, dualButton, morePageButton, backPageButton, closeButton;
    public readonly AdsIncentivizedController advert;

    /// <summary>The hint cards of the match screen (set by <see cref="Register"/>).</summary>
    public HintNotes? notes;
    public readonly Label advertText;

    /// <summary>0: the three choices; 1: the advert.</summary>
    public int page { get; private set; }

    private static Button Choice(string key, string name, float y)
    {
        var button = ScreenStyle.MakeButton("", new Vector2(440, 96), ScreenStyle.Green, name);
        button.Label.Key = key;
        button.Position = new Vector2(0, y);
        return button;
    }

    protected override bool OnPointerDown(PointerEvent e) => true;

    /// <summary>Opens over the match; the board ignores touches until the pop-up closes.</summary>
    public void Open(GameBoard board)
    {
        // Drops the subscription of an earlier Open that was not followed by Close; otherwise the
        // same board would call Close twice for one request.
        if (_board is not null) _board.HintPopupHideRequested -= Close;
        _board = board;
        board.HintPopupHideRequested += Close;
        board.gamePaused = true;
        // With 0 hints the advert page (1) comes up, with 1 or more the choices (0).
        ShowPage(GameBoard.HintsLeft(this.Scene) <= 0 ? 1 : 0);
        hintsLabel.ShowNow();
        this.Scene.Menus?.ShowPopup(this);
    }

    /// <summary>
    /// Can be called again when already closed: the pop-up is then no longer among the current ones
    /// and _board is null, so both blocks are skipped.
    /// </summary>
    public void Close()
    {
        if (this.Scene.Menus is { } menus && menus.currentPopups.Contains(this)) menus.HidePopup(this);
        if (_board is { } board)
        {
            // Unsubscribes before resuming, so the board no longer holds a reference to this
            // handler once play goes on.
            board.HintPopupHideRequested -= Close;
            board.Resume();
        }
        _board = null;
    }

    /// <summary>
    /// Exactly one page is active for index 0 or 1; any other index would hide both.
    /// </summary>
    public void ShowPage(int index)
    {
        page = index;
        choicesPage.SetActive(index == 0);
        advertPage.SetActive(index == 1);
    }

    /// <summary>
    /// Closes first, so the board has been resumed by the time the hint is used on it.
    /// </summary>
    private void Choose(Action<GameBoard> use)
    {
        // Kept in a local because Close sets the field to null.
        var board = _board;
        Close();
        if (board is not null) use(board);
    }

    protected override void OnFrame(float deltaTime)
    {
        // Once today's advert hints are used up, neither page promises one.
        var key = advert.offered ? "Watch a video to get a hint" : "no-more-advert-hints";
        if (advertText.Key != key) advertText.Key = key;
        if (morePageButton.Label.Key != key) morePageButton.Label.Key = key;
        // The advert texts above are refreshed even without a board; the choice buttons keep their
        // last state until one is set.
        if (_board is not { } b) return;
        var some = GameBoard.HintsLeft(this.Scene) > 0;
        // A words hint is on offer only while the board neither shows three words nor has that
        // hint active.
        var words = some && b.threeWords.Length == 0 && !b.threeWordsActive;
        var dots = some && !b.threeDots;
        threeWordsButton.Enabled = words;
        dotsButton.Enabled = dots;
        // Both hints must still be open. With 2 hints left and the dots already showing, "Three
        // words" stays enabled while the dots and dual buttons are disabled.
        dualButton.Enabled = words && dots;
    }

    /// <summary>Adds the pop-up, the advert service and its consent popup to the scene and hands the pop-up to the match screen's buttons.</summary>
    public static HintPopup Register(Node root, Menus menus, MatchScreen matchScreen, IRewardedAdService? adverts = null, IReadOnlyList<string>? arguments = null)
    {
        // A scene that already has an advert manager keeps it, and the adverts argument is then
        // ignored. With neither, the house adverts are used.
        if (root.Scene.AdsManager is null)
            root.AddChild(new AdsManager(adverts ?? new HouseAdService(menus)));
        var popup = menus.AddChild(new HintPopup());
        menus.popups.Add(popup);
        menus.newHintPopup = popup;
        // From here on, a first tap or a tap without hints opens the pop-up instead of going to
        // the board.
        matchScreen.hintControls.popup = popup;
        root.AddChild(new HintCountRelay());
        // Creates a card, lists it among the menus' pop-ups and leaves it inactive; HintNotes
        // opens it later.
        HintNotePopup Note(string name, string titleKey)
        {
            var note = menus.AddChild(new HintNotePopup(name, titleKey));
            menus.popups.Add(note);
            // Closed until there is something to say (also when the menus were set up before).
            note.SetActive(false);
            return note;
        }
        var tip = Note("hintTipPopup", "Hint");
        var redeem = Note("redeemHintsPopup", "Hint");
        var words = Note("threeWordsPopup", "Three words");
        var dots = Note("followTheDotsPopup", "Follow the dots");
        menus.hintTipPopup = tip;
        menus.redeemHintsPopup = redeem;
        menus.threeWordsPopup = words;
        menus.followTheDotsPopup = dots;
        // All four cards have the same type, so a swapped argument would compile and show the
        // wrong title. The order is tip, redeem, words, dots.
        popup.notes = matchScreen.AddChild(new HintNotes(matchScreen, tip, redeem, words, dots));
        var consent = menus.AddChild(new GDPRPopup());
        menus.popups.Add(consent);
        menus.gdprPopup = consent;
        // Started last because the demo drives the finished pop-up and match screen.
        if (arguments is not null && HintDemo.Requested(arguments) is { } demo) HintDemo.Start(root, menus, matchScreen, popup, demo, arguments);
        return popup;
    }
}
