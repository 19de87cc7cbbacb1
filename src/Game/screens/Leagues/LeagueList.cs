using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;

namespace Tallowick.Game.Screens;

/// <summary>
/// The leagues section under the games of the game list: a heading and one <see cref="LeagueButton"/>
/// per league, read again whenever the list has read its games.
/// </summary>
public sealed class LeagueList : Node
{
    private const float Gap = 12f;
    private readonly MainView _mainView;
    private LeagueCenter? _center;

    public LeagueList(MainView mainView) : base("LeaguesTable")
    {
        _mainView = mainView;
        heading = AddChild(new Label("", 34f, "LeaguesHeading") { Position = new Vector2(0, -30), Color = ScreenStyle.CellText, Bold = true, Key = "Leagues" });
    }

    public readonly Label heading;
    public readonly List<LeagueButton> cells = [];

    protected override void OnActivated()
    {
        base.OnActivated();
        _center = this.Scene.LeagueCenter;
        if (_center is null) return;
        WhileActive(() => _center.Leagues.OnGetLeagueInfoSucceeded += Fill, () => _center.Leagues.OnGetLeagueInfoSucceeded -= Fill);
        WhileActive(() => _center.Games.OnGetUserGamesSucceeded += ReadLeagues, () => _center.Games.OnGetUserGamesSucceeded -= ReadLeagues);
        if (_center.Leagues.leagues.Count > 0) Fill(_center.Leagues.leagues);
    }

    protected override void OnDeactivated()
    {
        _center = null;
        base.OnDeactivated();
    }

    private void ReadLeagues(List<GameInfo> _) => _center?.Leagues.GetLeagueInfo();

    /// <summary>One cell per league, in list order.</summary>
    public void Fill(List<LeagueInfo> leagues)
    {
        // Two list requests in flight both append their reply to the backend's list: one cell per league.
        var list = leagues.DistinctBy(l => l.league_id).ToList();
        while (cells.Count < list.Count) cells.Add(AddChild(new LeagueButton()));
        while (cells.Count > list.Count)
        {
            cells[^1].RemoveFromParent();
            cells.RemoveAt(cells.Count - 1);
        }
        for (var i = 0; i < list.Count; i++)
        {
            var position = ListPositions.Of(i, list.Count);
            cells[i].Position = new Vector2(0, -70 - LeagueButton.CellSize.Y / 2 - i * (LeagueButton.CellSize.Y + Gap));
            cells[i].Init(list[i], position);
        }
    }

    /// <summary>Height of the section.</summary>
    public float Height => cells.Count == 0 ? 0 : 70 + cells.Count * (LeagueButton.CellSize.Y + Gap);

    // The game list lays its cells out from the top; the section follows the last shown game.
    protected override void OnFrame(float deltaTime)
    {
        base.OnFrame(deltaTime);
        heading.Visible = cells.Count > 0;
        var games = _mainView.ActiveCells.Count();
        var top = -62 - GameButton.CellSize.Y / 2 - games * (GameButton.CellSize.Y + 12) - 30;
        Position = new Vector2(GameHost.CanvasSize.X / 2, top);
        var needed = -top + Height + 20;
        var scroll = _mainView.scrollPanel;
        if (scroll.ContentSizeOverride?.Y != needed) scroll.ContentSizeOverride = new Vector2(GameHost.CanvasSize.X, needed);
    }
}
