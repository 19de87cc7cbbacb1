/*
 * Asks the backend how long the player must still wait for a league, then offers either a join
 * button or a running countdown. LeagueButton shows the popup first and then calls Init, because
 * the clock starts only on an active view. The button and the end of the countdown both lead to
 * JoinLeague, whose answer either restarts the countdown or waits for a fresh league list before
 * ShowLeague closes the popup and opens the league screen. leagueInfo, delayTimeLeft and _clock
 * carry the state between these steps.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// Joins a league: the join button, or, while a player who left must still wait, the time left,
/// counting down each second and joining by itself when it runs out.
/// </summary>
public sealed class JoinLeaguePopup : MenuView
{
    /// <summary>
    /// Null whenever no countdown runs; counting reads just this, so each path that ends the clock
    /// must clear it.
    /// </summary>
    private Routine? _clock;

    public JoinLeaguePopup() : base("joinLeaguePopup")
    {
        Depth = 600;
        Interactive = true;
        var centre = GameHost.CanvasSize / 2;
        AddChild(new Backdrop(GameHost.CanvasSize, new Engine.Rendering.Color(0, 0, 0, 120), 0, "Dim") { Position = centre });
        AddChild(new Backdrop(new Vector2(620, 520), ScreenStyle.Cell, 32, "Panel") { Position = centre, Depth = 1 });
        titleLabel = AddChild(new Label("", 44f, "Title") { Position = centre + new Vector2(0, 190), Color = ScreenStyle.CellText, Bold = true, MaxWidth = 520, Depth = 2 });
        // What joining means, while the join button is offered (the countdown takes this place otherwise).
        bodyLabel = AddChild(new Label("", 28f, "Body") { Key = "league-join-text", Position = centre + new Vector2(0, 97), Color = ScreenStyle.SubText, Box = new Vector2(540, 125), Depth = 2, Visible = false });
        joiningLeagueLabel = AddChild(new LeagueTaggedLabel(34f, "JoiningLeagueLabel") { Position = centre + new Vector2(0, 70), Color = ScreenStyle.CellText, Align = Engine.Rendering.TextAlign.Center, Depth = 2 });
        joinButton = AddChild(ScreenStyle.MakeButton("Join", new Vector2(320, 100), ScreenStyle.Green, "JoinButton", 38f));
        joinButton.Position = centre + new Vector2(0, -40);
        joinButton.Depth = 2;
        joinButton.Clicked += JoinLeague;
        closeButton = AddChild(ScreenStyle.MakeButton("Close", new Vector2(220, 80), ScreenStyle.Grey, "CloseButton", 32f));
        closeButton.Position = centre + new Vector2(0, -190);
        closeButton.Depth = 2;
        closeButton.Clicked += () => this.Scene.Menus?.Hide(this);
        closeButton.AddChild(new BackKeyBinding());
        spinner = AddChild(new LoadingSpinner { Position = centre + new Vector2(0, -40), Depth = 3 });
        // Without this, a popup the player closed would count on and join the league by itself at
        // zero.
        OnViewWillDisappear += StopClock;
    }

    public readonly Label titleLabel, bodyLabel;
    public readonly LeagueTaggedLabel joiningLeagueLabel;
    public readonly Button joinButton, closeButton;
    public readonly LoadingSpinner spinner;
    public LeagueInfo? leagueInfo { get; private set; }

    /// <summary>Seconds the player must still wait before joining.</summary>
    public int delayTimeLeft { get; private set; }

    /// <summary>The clock is ticking.</summary>
    public bool counting => _clock is not null;

    protected override bool OnPointerDown(Engine.Input.PointerEvent e) => true;

    /// <summary>
    /// Hides both the button and the countdown until the delay is known; without a league center
    /// neither appears, and only the title and the close button remain.
    /// </summary>
    public void Init(LeagueInfo league)
    {
        ArgumentNullException.ThrowIfNull(league);
        leagueInfo = league;
        titleLabel.Text = league.title;
        spinner.SetActive(false);
        joiningLeagueLabel.Visible = false;
        joinButton.Visible = bodyLabel.Visible = false;
        this.Scene.LeagueCenter?.Leagues.GetLeagueJoinDelay(league.league_id, reply =>
        {
            // The popup can be opened for another league before the reply comes; a late reply for
            // the earlier one must not set the delay or show its controls.
            if (!ReferenceEquals(leagueInfo, league)) return;
            delayTimeLeft = reply.GetInt("delay_time_left");
            if (delayTimeLeft > 0) ShowWaiting();
            else joinButton.Visible = bodyLabel.Visible = true;
        });
    }

    /// <summary>The waiting text: joined (green), "Time left" and the time as HH:MM:SS.</summary>
    public static string WaitingText(SceneContext scene, int seconds)
    {
        // 3725 seconds give 1 hour, 2 minutes and 5 seconds, shown as 01:02:05. Hours are not
        // wrapped into days, so 100000 seconds read 27:46:40.
        var hours = seconds / 3600;
        var minutes = seconds % 3600 / 60;
        var rest = seconds % 60;
        return "[B8E400]" + scene.Localize("league-info-joined-1") + "[-]\n" + scene.Localize("Time left") + "\n" +
               hours.ToString("00", CultureInfo.InvariantCulture) + ":" + minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
    }

    private void ShowWaiting()
    {
        joinButton.Visible = bodyLabel.Visible = false;
        joiningLeagueLabel.Visible = true;
        joiningLeagueLabel.Text = WaitingText(this.Scene, delayTimeLeft);
        // ShowWaiting can run while an older clock ticks; two clocks would take two seconds off
        // for each one that passes.
        StopClock();
        if (ActiveInHierarchy) _clock = StartRoutine(Clock());
    }

    private IEnumerator Clock()
    {
        var second = new WaitForSeconds(1f);
        while (true)
        {
            yield return second;
            // With 2 seconds left, the first tick shows 00:00:01 and the second sets 0 and joins.
            delayTimeLeft--;
            if (delayTimeLeft <= 0)
            {
                delayTimeLeft = 0;
                joiningLeagueLabel.Text = WaitingText(this.Scene, delayTimeLeft);
                // Cleared before joining, since JoinLeague calls StopClock and would otherwise
                // stop the very routine it is running in.
                _clock = null;
                JoinLeague();
                yield break;
            }
            joiningLeagueLabel.Text = WaitingText(this.Scene, delayTimeLeft);
        }
    }

    private void StopClock()
    {
        _clock?.Stop();
        _clock = null;
    }

    public void JoinLeague()
    {
        if (leagueInfo is not { } league || this.Scene.LeagueCenter is not { } center) return;
        // The answer says how long is left; a countdown still running would join a second time.
        StopClock();
        spinner.SetActive(true);
        joinButton.Visible = bodyLabel.Visible = false;
        joiningLeagueLabel.Visible = false;
        // Takes itself off the event first, so it handles one answer only and a later join is not
        // processed twice.
        void Joined(JsonObject reply)
        {
            center.Leagues.OnJoinLeagueSucceeded -= Joined;
            var error = reply.GetInt("error");
            // The backend still demands a wait: the popup goes back to the countdown with the new
            // time instead of reading the league list.
            if (error == -2)
            {
                spinner.SetActive(false);
                delayTimeLeft = reply.GetInt("delay_time_left");
                ShowWaiting();
                return;
            }
            // Listed and ListFailed each remove both handlers, so whichever comes first settles
            // the matter and the other is not left behind for the next list.
            void Listed(List<LeagueInfo> _)
            {
                center.Leagues.OnGetLeagueInfoSucceeded -= Listed;
                center.Leagues.OnGetLeagueInfoFailed -= ListFailed;
                // Prefers the instance the center now holds, as its group_id tells ShowLeague
                // whether the join took effect; the league the popup was opened with is the
                // fallback.
                ShowLeague(center.Leagues.GetLeagueInfoInstance(league.league_id) ?? league);
            }
            void ListFailed()
            {
                center.Leagues.OnGetLeagueInfoSucceeded -= Listed;
                center.Leagues.OnGetLeagueInfoFailed -= ListFailed;
                spinner.SetActive(false);
                joinButton.Visible = true;
            }
            center.Leagues.OnGetLeagueInfoSucceeded += Listed;
            center.Leagues.OnGetLeagueInfoFailed += ListFailed;
            // A successful join reads the league list by itself; any other answer reads it here.
            if (error != 0) center.Leagues.GetLeagueInfo();
            Log.Info("QxAdjustEvent joinLeague " + league.language);
        }
        center.Leagues.OnJoinLeagueSucceeded += Joined;
        center.Leagues.JoinLeague(league.league_id);
    }

    private void ShowLeague(LeagueInfo league)
    {
        spinner.SetActive(false);
        joinButton.Visible = true;
        var menus = this.Scene.Menus;
        menus?.Hide(this);
        if (league.group_id < 0)
        {
            // Not in the league after all (the backend refused): the game list stays.
            return;
        }
        if (this.Scene.LeagueView is { } view)
        {
            menus?.ShowSlidingLeft(view);
            view.Init(league);
        }
    }
}
