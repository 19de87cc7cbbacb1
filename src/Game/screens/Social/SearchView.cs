/*
 * Rebuilds a list of players from the backend's answers to a name search. Submitting the text
 * field and pressing the button both lead to Search, which empties the list, starts the spinner
 * and sends the request. The answer arrives later as an event, in Found or NotFound, and both
 * begin with ClearRows, which also stops the spinner.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>Finds players by name and lists them; a tap on a row invites that player.</summary>
public sealed class SearchView : MenuView
{
    private LeagueCenter? _center;
    private readonly List<FriendButton> _rows = [];

    public SearchView() : base("searchView")
    {
        ScreenStyle.AddFrame(this, "Search...");
        backButton = ScreenStyle.AddBackButton(this);
        backButton.Clicked += () =>
        {
            if (this.Scene.Menus is { startGameView: { } view } menus) menus.ShowSlidingRight(view);
        };
        var x = GameHost.CanvasSize.X / 2;
        input = AddChild(new TextInput(new Vector2(500, 90), "SearchInput") { Position = new Vector2(x - 90, 1070), PlaceholderKey = "username", MaxLength = 20 });
        searchButton = AddChild(ScreenStyle.MakeButton("Find player", new Vector2(160, 90), ScreenStyle.Green, "SearchButton", 32f));
        searchButton.Position = new Vector2(x + 255, 1070);
        resultTable = AddChild(new Node("ResultTable") { Position = new Vector2(x, 990) });
        // The spinner shares its parent and place with the first result row, so it must be off
        // before rows appear.
        spinner = resultTable.AddChild(new LoadingSpinner { Position = new Vector2(0, -60), Radius = 30f });
        spinner.SetActive(false);
        input.Submitted += Search;
        searchButton.Clicked += () => Search(input.Text);
    }

    public readonly TextInput input;
    public readonly Button backButton, searchButton;
    public readonly Node resultTable;
    public readonly LoadingSpinner spinner;
    public IReadOnlyList<FriendButton> rows => _rows;

    protected override void OnActivated()
    {
        base.OnActivated();
        _center = this.Scene.LeagueCenter;
        if (_center is not null)
        {
            WhileActive(() => _center.Social.OnFindUserSucceeded += Found, () => _center.Social.OnFindUserSucceeded -= Found);
            WhileActive(() => _center.Social.OnFindUserFailed += NotFound, () => _center.Social.OnFindUserFailed -= NotFound);
        }
        input.Focus();
    }

    protected override void OnDeactivated()
    {
        _center = null;
        base.OnDeactivated();
    }

    /// <summary>
    /// The query is trimmed, and a blank one sends nothing but still empties the list. The spinner
    /// is started after ClearRows because ClearRows turns it off.
    /// </summary>
    public void Search(string query)
    {
        ClearRows();
        if (query.Trim().Length == 0) return;
        spinner.SetActive(true);
        this.Scene.LeagueCenter?.Social.FindUser(query.Trim());
    }

    /// <summary>
    /// Removes the rows through _rows rather than clearing the whole table, since the spinner is a
    /// child of the table too and has to stay.
    /// </summary>
    private void ClearRows()
    {
        foreach (var row in _rows) row.RemoveFromParent();
        _rows.Clear();
        spinner.SetActive(false);
    }

    private void Found(List<User> users)
    {
        ClearRows();
        for (var i = 0; i < users.Count; i++)
        {
            // Rows run downwards 10 units apart: row 0 sits at -60, row 1 at -60 minus one row
            // height minus 10.
            var row = resultTable.AddChild(new FriendButton { Position = new Vector2(0, -60 - i * (FriendButton.RowSize.Y + 10)) });
            row.Init(users[i]);
            _rows.Add(row);
        }
    }

    private void NotFound()
    {
        Log.Info("HandleOnFindUserFailed");
        ClearRows();
    }
}
