/*
 * Lays out the new-game screen and turns its buttons into requests to the game server client. The
 * friend rows are cleared when the view is about to appear, filled once it has appeared, and
 * filled again when user information arrives while it is active. Both opponent requests follow one
 * order: attach the success and failure handlers, ask whether another request is allowed, then
 * send it. A success slides back to the game list and tracks the start of the game; a failure just
 * detaches the handlers.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// Three ways to start a game: a random opponent, an opponent matched by rating, or one of the
/// player's friends (below the button that opens the search screen).
/// </summary>
public sealed class StartGameView : MenuView
{
    /// <summary>
    /// Set on activation and null while the view is inactive; the row filling and both opponent
    /// requests return early when it is null.
    /// </summary>
    private LeagueCenter? _center;
    private readonly List<FriendButton> _rows = [];

    public StartGameView() : base("startGameView")
    {
        ScreenStyle.AddFrame(this, "New game");
        backButton = ScreenStyle.AddBackButton(this);
        backButton.Clicked += Back;
        var x = GameHost.CanvasSize.X / 2;
        languageLabel = AddChild(new Label("", 28f, "LanguageLabel") { Position = new Vector2(x, 1110), Color = ScreenStyle.CellText });
        randomButton = AddChild(ScreenStyle.MakeButton("Random opponent", new Vector2(680, 110), ScreenStyle.Green, "RandomButton", 40f));
        randomButton.Position = new Vector2(x, 1020);
        matchedButton = AddChild(ScreenStyle.MakeButton("Matched opponent", new Vector2(680, 110), ScreenStyle.Blue, "MatchedButton", 40f));
        matchedButton.Position = new Vector2(x, 890);
        searchButton = AddChild(ScreenStyle.MakeButton("Search...", new Vector2(680, 100), ScreenStyle.Grey, "SearchButton", 38f));
        searchButton.Position = new Vector2(x, 750);
        friendsTable = AddChild(new Node("FriendsTable") { Position = new Vector2(x, 680) });
        spinner = friendsTable.AddChild(new LoadingSpinner { Position = new Vector2(0, -60), Radius = 30f });
        randomButton.Clicked += GetRandomOpponent;
        matchedButton.Clicked += GetMatchedOpponent;
        searchButton.Clicked += () =>
        {
            if (this.Scene.Menus is { searchView: { } view } menus) menus.ShowSlidingLeft(view);
        };
        // The old rows give way to the spinner before the view comes in, and the new ones are
        // built only after it has appeared.
        OnViewWillAppear += ClearRows;
        OnViewDidAppear += FillRows;
    }

    public readonly Button backButton, randomButton, matchedButton, searchButton;
    public readonly Label languageLabel;
    public readonly Node friendsTable;
    public readonly LoadingSpinner spinner;
    public IReadOnlyList<FriendButton> rows => _rows;

    /// <summary>
    /// Falls back to "en" when the scene has no word list manager.
    /// </summary>
    private string Language => this.Scene.WordListManager?.selectedLanguageCode ?? "en";

    protected override void OnActivated()
    {
        base.OnActivated();
        _center = this.Scene.LeagueCenter;
        if (_center is not null) WhileActive(() => _center.OnGetUserInfoSucceeded += FillRows, () => _center.OnGetUserInfoSucceeded -= FillRows);
        // Read on each activation, so a language chosen since the last visit is shown.
        languageLabel.Text = LanguageManager.GetLanguageName(LanguageManager.CodeToLanguage(Language));
    }

    protected override void OnDeactivated()
    {
        _center = null;
        base.OnDeactivated();
    }

    private void Back()
    {
        // Slides the opposite way to the search button, and does nothing if the menus or the main
        // view are missing.
        if (this.Scene.Menus is { mainView: { } main } menus) menus.ShowSlidingRight(main);
    }

    private void ClearRows()
    {
        // The nodes and the list are emptied together, so that rows matches what is on screen.
        foreach (var row in _rows) row.RemoveFromParent();
        _rows.Clear();
        spinner.SetActive(true);
    }

    private void FillRows()
    {
        // Clearing first keeps a second fill, such as one after user information arrives, from
        // doubling the rows. It also turns the spinner on, so the spinner has to be turned off
        // after it, not before.
        ClearRows();
        spinner.SetActive(false);
        if (_center is null) return;
        var friends = _center.me.GetAllFriends();
        for (var i = 0; i < friends.Count; i++)
        {
            // Rows run downwards from -60, each one row height plus 10 below the last; the third
            // is at -60 - 2 × (height + 10).
            var row = friendsTable.AddChild(new FriendButton { Position = new Vector2(0, -60 - i * (FriendButton.RowSize.Y + 10)) });
            row.Init(_center.GetUserInstance(friends[i]));
            _rows.Add(row);
        }
    }

    public void GetRandomOpponent()
    {
        if (_center is null) return;
        void Found(JsonObject reply)
        {
            Unsubscribe();
            if (this.Scene.Menus is { mainView: { } main } menus) menus.ShowSlidingRight(main);
            this.Scene.QxAdjustManager?.TrackGameEvent(Services.QxAdjustEvent.startGame, Services.QxGameType.randomGame);
        }
        void NotFound() => Unsubscribe();
        // The handlers use this local instead of the field, because the reply can come after the
        // view was deactivated and the field set to null. They must detach from the same object
        // they were attached to.
        var center = _center;
        // Success, failure and refusal all end here, so one request leaves no handler behind to
        // react to a later one. Removing a handler that is already gone does nothing.
        void Unsubscribe()
        {
            center.Games.OnGetRandomOpponentSucceeded -= Found;
            center.Games.OnGetRandomOpponentFailed -= NotFound;
        }
        center.Games.OnGetRandomOpponentSucceeded += Found;
        center.Games.OnGetRandomOpponentFailed += NotFound;
        // A refusal is told by the game server client's one alert.
        if (!center.Games.CanGetAnotherRandomOpponent(0))
        {
            Unsubscribe();
            return;
        }
        // Sent last, with both handlers in place, so that even an immediate reply would be caught.
        center.Games.GetRandomOpponent(Language);
    }

    public void GetMatchedOpponent()
    {
        if (_center is null) return;
        // Captured for the same reason as in GetRandomOpponent: the reply may outlive the field.
        var center = _center;
        void Found(JsonObject reply)
        {
            Unsubscribe();
            if (this.Scene.Menus is { mainView: { } main } menus) menus.ShowSlidingRight(main);
            this.Scene.QxAdjustManager?.TrackGameEvent(Services.QxAdjustEvent.startGame, Services.QxGameType.matchedGame);
        }
        void NotFound() => Unsubscribe();
        void Unsubscribe()
        {
            center.Games.OnGetMatchedOpponentSucceeded -= Found;
            center.Games.OnGetMatchedOpponentFailed -= NotFound;
        }
        center.Games.OnGetMatchedOpponentSucceeded += Found;
        center.Games.OnGetMatchedOpponentFailed += NotFound;
        // Asks the same method as the random request, with 1 where that one passes 0.
        if (!center.Games.CanGetAnotherRandomOpponent(1))
        {
            Unsubscribe();
            return;
        }
        center.Games.GetMatchedOpponent(Language);
    }
}
