using System.Text.Json.Nodes;

namespace Tallowick.Game.Backend;

/// <summary>The league popups' own request: how long the player must still wait before joining.</summary>
public sealed partial class LeagueCenter
{
    /// <summary>Asks for a league's details and hands the whole reply on (its delay_time_left is what the join popup reads).</summary>
    public void GetLeagueJoinDelay(string league_id, Action<JsonObject> reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var form = NewForm();
        form.AddField("league_id", league_id);
        form.AddField("app_id", appID);
        form.AddField("user_id", me.user_id);
        PostToBackend("get_league_info_extra.php", form, (json, _, _) => reply(json));
    }

    /// <summary>
    /// <see cref="GetHistoricInfo"/> whose reply also goes to the one caller that asked: the two standings
    /// tables ask at once, and an error reply does not say which week it was for.
    /// </summary>
    public void GetHistoricInfo(string league_id, int group_id, int week_id, Action<JsonObject> reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var form = NewForm();
        form.AddField("user_id", me.user_id);
        form.AddField("league_id", league_id);
        form.AddField("group_id", group_id);
        form.AddField("week_id", week_id);
        form.AddField("app_id", appID);
        PostToBackend("get_historic_info.php", form, (json, _, _) =>
        {
            Tallowick.Engine.Logging.Log.Info("LeagueCenter->GetHistoricInfoSucceeded");
            reply(json);
            OnGetHistoricInfoSucceeded?.Invoke(json);
        });
    }
}
