using System.Text.Json.Nodes;
using Tallowick.Engine.Core;

namespace Tallowick.Game.Backend;

// The backend calls only the bot driver makes.
public sealed partial class LeagueCenter
{
    /// <summary>The header that carries the bot driver's credential.</summary>
    public const string BotDriverHeader = "Qxbotdriver";

    /// <summary>
    /// Asks which bot account should act next. The credential goes in its own header; the reply's
    /// session is what the driver signs in with. Failures reach <paramref name="failed"/> rather than
    /// the network alert, which nobody would tap on an unattended machine.
    /// </summary>
    public void FindBotsTurn(string driverKey, Action<JsonObject> reply, Action failed)
    {
        var form = NewForm();
        form.AddField("user_id", "-1");
        form.AddField("league_id", "-1");
        form.SetHeader(BotDriverHeader, driverKey);
        QxPostServer.Post(_scene, serverURL + "bots/find_bots_turn.php", form, (json, _, _) => reply(json), (_, _) => failed(), showNetworkAlert: false);
    }

    /// <summary>Takes the session handed to the bot driver for the account it signs in as next.</summary>
    public void UseBotSession(string session_token) => TakeCredentials(new JsonObject { ["session_token"] = session_token });

    /// <summary>Forgets the league group after a bot's move, so the next look at the leagues asks again.</summary>
    public void ForgetLeagueGroup() => Leagues.leagueGroupInfo = null;
}
