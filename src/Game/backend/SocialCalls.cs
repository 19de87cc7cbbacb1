using System.Collections;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Signin;

namespace Tallowick.Game.Backend;

/// <summary>The social calls: each game's chat, friends and blocks, invitations, finding players by name, and the texts and counters around them.</summary>
public sealed class SocialCalls
{
    private readonly LeagueCenter center;

    internal SocialCalls(LeagueCenter center) => this.center = center;

    public event Action? OnSendChatSucceeded;
    public event Action<List<ChatMessageData>>? OnGetChatSucceeded;

    /// <summary>As <see cref="OnGetChatSucceeded"/>, naming the game: a chat screen that moved on to another game ignores the old reply.</summary>
    public event Action<GameInfo, List<ChatMessageData>>? OnGetGameChatSucceeded;
    public event Action<GameInfo>? OnUpdateUnread;

    // The chat request uses the network alert, so no transport failure reaches this.
#pragma warning disable CS0067
    public event Action? OnGetChatFailed;
#pragma warning restore CS0067

    // ---- chat ----

    /// <summary>Sends a message as typed to the game's opponent; the backend pushes it with the notification text.</summary>
    public void SendChat(GameInfo gameInfo, string message)
    {
        var form = LeagueCenter.NewForm();
        form.AddField("message", message);
        form.AddField("game_id", gameInfo.game_id);
        form.AddField("league_id", gameInfo.league_id);
        form.AddField("to_user_id", gameInfo.GetOpponentID(center.me.user_id));
        form.AddField("from_user_id", center.me.user_id);
        form.AddField("is_read", 0);
        form.AddField("notification", center.OwnScene.Localize("Message from %@").Replace("%@", center.me.user_name, StringComparison.Ordinal));
        form.AddField("app_id", center.appID);
        center.PostToBackend("send_chat.php", form, (reply, _, _) =>
        {
            Log.Info("LeagueCenter->SendChatSucceeded");
            if (reply.GetInt("error") == 0) OnSendChatSucceeded?.Invoke();
        });
    }

    /// <summary>Loads a game's messages, newest first; the game counts as read from now on.</summary>
    public void GetChat(GameInfo gameInfo)
    {
        gameInfo.unread = 0;
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("game_id", gameInfo.game_id);
        form.AddField("opponent_id", gameInfo.GetOpponentID(center.me.user_id));
        form.AddField("app_id", center.appID);
        center.PostToBackend("get_chat_extended.php", form, (reply, _, _) => GetChatSucceeded(reply, gameInfo));
    }

    private void GetChatSucceeded(JsonObject reply, GameInfo gameInfo)
    {
        Log.Info("LeagueCenter->GetChatSucceeded");
        if (reply.GetInt("error") != 0) return;
        var messages = new List<ChatMessageData>();
        foreach (var element in reply.GetArray("history"))
        {
            messages.Add(new ChatMessageData
            {
                message = WebUtility.UrlDecode(element.GetString("message")),
                send_date = element.GetString("send_date"),
                from_user_id = element.GetString("from_user_id"),
                isread = element.GetInt("isread"),
            });
        }
        if (gameInfo.league_id != "0" && center.Leagues.GetLeagueInfoInstance(gameInfo.league_id) is { } league) league.unread = 0;
        OnGetChatSucceeded?.Invoke(messages);
        OnGetGameChatSucceeded?.Invoke(gameInfo, messages);
    }

    /// <summary>One more unread chat message in a game (a chat notification arrived).</summary>
    public void AddOneToUnread(string game_id, string league_id)
    {
        var game = center.Games.GetGameInfoInstance(game_id);
        game.unread++;
        if (league_id != "0" && center.Leagues.GetLeagueInfoInstance(league_id) is { } league) league.unread++;
        OnUpdateUnread?.Invoke(game);
    }

    // ---- friends and blocks: the lists change at once, whatever the backend answers ----

    private readonly Queue<(string endpoint, WWWFormWithChecksum form)> _relationChanges = new();

    /// <summary>Friend and block changes not yet answered by the backend.</summary>
    public int pendingRelationChanges => _relationChanges.Count;

    public void SetFriend(string user_id, bool isFriend)
    {
        if (isFriend) center.me.friendList.Add(user_id);
        else center.me.friendList.Remove(user_id);
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("friend_id", user_id);
        form.AddField("is_friend", isFriend ? 1 : 0);
        form.AddField("app_id", center.appID);
        SendRelationChange("set_friend.php", form);
    }

    public void SetBlock(string user_id, bool isBlocked)
    {
        if (isBlocked) center.me.blockList.Add(user_id);
        else center.me.blockList.Remove(user_id);
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("blocked_id", user_id);
        form.AddField("is_blocked", isBlocked ? 1 : 0);
        form.AddField("app_id", center.appID);
        SendRelationChange("set_block.php", form);
    }

    /// <summary>
    /// One change at a time: a friend added and at once removed again must reach the backend in
    /// that order, which two requests on two connections do not promise.
    /// </summary>
    private void SendRelationChange(string endpoint, WWWFormWithChecksum form)
    {
        _relationChanges.Enqueue((endpoint, form));
        if (_relationChanges.Count == 1) center.PostToBackend(endpoint, form, RelationChangeAnswered);
    }

    private void RelationChangeAnswered(JsonObject reply, HttpResult result, WWWFormWithChecksum form)
    {
        if (_relationChanges.Count > 0) _relationChanges.Dequeue();
        if (_relationChanges.Count > 0)
        {
            var (endpoint, next) = _relationChanges.Peek();
            center.PostToBackend(endpoint, next, RelationChangeAnswered);
        }
    }

    // ---- the player photo ----

    /// <summary>The photo is sent at most this wide, as a square.</summary>
    public const int PhotoSize = 152;

    /// <summary>Uploads the signed-in player's photo as a JPEG (unsigned multipart form); wider images are scaled to a square first.</summary>
    public void UploadPlayerPhoto(PixelCanvas texture, string source)
    {
        if (center.me.user_id.Length == 0) return;
        var image = texture.Width > PhotoSize ? JpegEncoder.ScaleBilinear(texture, PhotoSize, PhotoSize) : texture;
        var form = new WWWForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("source", source);
        form.AddBinaryData("userfile", JpegEncoder.Encode(image), "u" + center.me.user_id + ".jpg", "image/jpg");
        QxPostServer.Post(center.OwnScene, center.serverURL + "upload_player_photo.php", form, UploadPlayerPhotoSucceeded, null);
    }

    /// <summary>The default sign-in service's picture of its local player, once it has one (the platform layer sets it).</summary>
    public Func<PixelCanvas?>? defaultServiceProfileImage { get; set; }

    /// <summary>Uploads the sign-in service's picture as the photo of a player who has none, once the service has it.</summary>
    public void UploadMyServicePhoto(string serviceName)
    {
        if (center.me.has_photo > 0) return;
        var services = center.OwnScene.LoginServiceManager;
        Log.Info("About to get Social image for " + services?.defaultServicePlayerName + " and id " + services?.defaultServicePlayerId);
        center.StartRoutine(ServicePhoto(serviceName));
    }

    private IEnumerator ServicePhoto(string serviceName)
    {
        while (true)
        {
            if (center.OwnScene.LoginServices.isLoggedInToDefaultService
                && center.OwnScene.LoginServiceManager is { } services
                && services.defaultServicePlayerId.Length > 0
                && services.defaultServicePlayerId == center.me.googleplay_id
                && defaultServiceProfileImage?.Invoke() is { } image)
            {
                UploadPlayerPhoto(image, serviceName);
                yield break;
            }
            yield return null;
        }
    }

    private void UploadPlayerPhotoSucceeded(JsonObject reply, HttpResult result, WWWForm form)
    {
        var error = reply.GetInt("error");
        if (error != 0)
        {
            Log.Info("LeagueCenter->UploadPlayerPhotoSucceeded with error: " + error);
        }
        else
        {
            Log.Info("LeagueCenter->UploadPlayerPhotoSucceeded");
            center.me.has_photo = reply.GetInt("has_photo");
        }
        center.RaiseGetUserInfoSucceeded();
    }

    // ---- invitations ----

    public void HandleFacebookInvitation(string from_facebook_id)
    {
        var form = LeagueCenter.NewForm();
        form.AddField("user_id", center.me.user_id);
        form.AddField("from_facebook_id", from_facebook_id);
        form.AddField("app_id", center.appID);
        center.PostToBackend("handle_facebook_invitation.php", form, (reply, _, _) =>
        {
            var error = reply.GetInt("error");
            if (error != 0)
            {
                Log.Info("LeagueCenter->HandleFacebookInvitationSucceeded with error: " + error);
                return;
            }
            Log.Info("LeagueCenter->HandleFacebookInvitationSucceeded");
            // The invitation may have made a game.
            center.Games.GetUserGames();
        });
    }

    // ---- texts and counters ----

    /// <summary>How long ago a user was last online, in the interface language (dates in <paramref name="cultureInfo"/>), seen at <paramref name="now"/> (local time).</summary>
    public static string GetLocalizedLastOnline(SceneContext scene, int seconds, CultureInfo cultureInfo, DateTime now)
    {
        var hours = seconds / 3600;
        var minutes = seconds / 60;
        if (hours >= 24)
        {
            var date = now.AddSeconds(-seconds).ToString("d MMM", cultureInfo);
            return scene.Localize("Last active: %@").Replace("%@", date, StringComparison.Ordinal);
        }
        if (hours > 1)
            return scene.Localize("Online %i hours ago").Replace("%i", hours.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (hours == 1) return scene.Localize("Online about an hour ago");
        if (minutes < 2) return scene.Localize("Is online");
        return scene.Localize("Online %i minutes ago").Replace("%i", minutes.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>Earns the anniversary achievement on the day the player joined, in a later year, or the day after.</summary>
    public void CheckBirdsday() => CheckBirdsday(center.Host!.Time.GetUtcNow().UtcDateTime);

    public void CheckBirdsday(DateTime utcNow)
    {
        if (!DateTime.TryParse(center.me.join_date, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var joined))
            return;
        if (joined.Year >= utcNow.Year) return;
        var today = utcNow.Date;
        var yesterday = today.AddDays(-1);
        if ((joined.Month == today.Month && joined.Day == today.Day) || (joined.Month == yesterday.Month && joined.Day == yesterday.Day))
            center.OwnScene.ServerCom?.EarnAchievement("41");
    }

    public event Action<List<User>>? OnFindUserSucceeded;
    public event Action? OnFindUserFailed;

    public void FindUser(string username)
    {
        var form = LeagueCenter.NewForm();
        form.AddField("username", username);
        form.AddField("app_id", center.appID);
        center.PostToBackend("find_user.php", form, (reply, _, _) => FindUserSucceeded(reply));
    }

    private void FindUserSucceeded(JsonObject reply)
    {
        Log.Info("LeagueCenter->FindUserSucceeded");
        if (reply.GetInt("error") != 0)
        {
            OnFindUserFailed?.Invoke();
            return;
        }
        var found = new List<User>();
        foreach (var element in reply.GetArray("users"))
        {
            var user = center.GetUserInstance(LeagueCenter.ElementId(element));
            user.user_name = element.GetString("username");
            if (element.Has("googleplay_id")) user.googleplay_id = element.GetString("googleplay_id");
            if (element.Has("facebook_id")) user.facebook_id = element.GetString("facebook_id");
            if (element.Has("gamecenter_id")) user.gamecenter_id = element.GetString("gamecenter_id");
            if (element.Has("gamecircle_id")) user.gamecircle_id = element.GetString("gamecircle_id");
            user.has_photo = element.GetInt("has_photo");
            user.last_active = element.GetInt("last_active");
            found.Add(user);
        }
        OnFindUserSucceeded?.Invoke(found);
    }
}
