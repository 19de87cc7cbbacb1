/*
 * Looks players up by name on the backend and turns the reply into User objects. FindUser posts
 * the form, and FindUserSucceeded raises one of the two events depending on the reply's error
 * code. Matches come from GetUserInstance, so they are the shared cached objects: a player already
 * known is updated in place, wherever else that object is in use.
 */
using System.Text.Json.Nodes;
using Tallowick.Engine.Logging;

namespace Tallowick.Game.Backend;

/// <summary>Finding players by name for the search screen.</summary>
public sealed partial class LeagueCenter
{
    public event Action<List<User>>? OnFindUserSucceeded;
    public event Action? OnFindUserFailed;

    public void FindUser(string username)
    {
        var form = NewForm();
        form.AddField("username", username);
        form.AddField("app_id", appID);
        PostToBackend("find_user.php", form, (reply, _, _) => FindUserSucceeded(reply));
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
            var user = GetUserInstance(ElementId(element));
            user.user_name = element.GetString("username");
            // A service id is written just when the element has that field, so a missing field
            // keeps the id cached earlier.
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
