/*
 * Checks that logging out from the settings and tapping the device button leads back to the same
 * account, for a freshly registered profile and for one whose account used the raw secret as its
 * platform id. Both cases share one Prefs object, which carries the device secret across the
 * logout. For the older kind, the helper registers over plain HTTP and fills those prefs before
 * the client exists, so the client starts as a returning user. The test then compares user id and
 * name before and after, and searches the captured log for the secret and its derived id.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tallowick.Engine.Content;
using Tallowick.Engine.Logging;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Signin;
using Tallowick.TestSupport;
using static Tallowick.EndToEnd.WholeMatchTests;

namespace Tallowick.EndToEnd;

/// <summary>An account whose only way in is the device profile survives "Log out".</summary>
public sealed class SignInAgainTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // made when the profile's secret itself was the id
    public async Task The_device_profile_signs_in_to_the_same_account_after_logging_out_from_the_settings(bool madeWithTheOldId)
    {
        await using var server = await OnlineClient.StartServerAsync();
        using var log = new LogCapture();
        var prefs = Prefs.InMemory();
        // Must run before the client is created, because the client's start signs in from what
        // these prefs hold.
        if (madeWithTheOldId) await AccountAsTheEarlierClientMadeIt(server, prefs, "Ann");
        using var ann = new OnlineClient("ann", server.BackendUrl, prefs);
        var secret = "";
        if (madeWithTheOldId)
        {
            secret = prefs.GetString(DeviceProfileGameService.IdentityKey);
            // the start signs in with the stored device secret, and the account moves to the derived id
            Clients.RunUntil(() => ann.Showing(ann.MainView) && ann.Center.me.googleplay_id == DeviceProfileGameService.IdOf(secret)
                && ann.Context.LoginController!.defaultServiceIsConnected, "the moved account's game list", ann);
        }
        else
        {
            SignInWithDeviceProfile(ann, "Ann", ann);
            secret = prefs.GetString(DeviceProfileGameService.IdentityKey);
        }
        // Remembered before the logout, which empties the client's own user_id.
        var me = ann.Center.me.user_id;
        Assert.NotEmpty(me);

        var settings = ann.Context.SettingsView!;
        ann.Tap(ann.MainView.settingsButton);
        Clients.RunUntil(() => ann.Showing(settings), () => "the settings, not " + ann.Menus.currentView?.Name, ann);
        // Forty wheel steps down bring the logout button into reach; the 90 frames after them let
        // the scrolling come to rest before the tap.
        for (var i = 0; i < 40; i++) ann.Host.Input.Wheel(settings.scroll.WorldPosition, -1);
        Clients.RunFrames(90, ann);
        ann.Tap(settings.logoutButton);
        Clients.RunUntil(() => ann.Context.Alerts.Count > 0, "the logout question", ann);
        ann.Tap(ann.Scene.AlertPanel.positiveButton);
        var loginView = ann.Scene.Online.LoginView;
        // Waiting for the logged logout.php result as well as the view keeps the next sign-in from
        // starting while the logout request is still open.
        Clients.RunUntil(() => ann.Showing(loginView) && log.Contains("Result from " + server.BackendUrl + "logout.php"), "the login view after the logout", ann);
        Assert.Empty(ann.Center.me.user_id);
        Assert.Empty(ann.Center.lastUsedLeagueCenterId);

        ann.Tap(loginView.deviceButton);
        Clients.RunUntil(() => ann.Showing(ann.MainView) && ann.Center.me.user_id.Length > 0 && !ann.MainView.refreshing, "the game list again", ann);
        Assert.Equal((me, "Ann"), (ann.Center.me.user_id, ann.Center.me.user_name));
        // An open registration popup would mean the server did not recognise the profile.
        Assert.False(ann.PopupOpen(ann.Menus.registerPopup));
        Assert.NotEmpty(prefs.GetString(LeagueCenter.DeviceSecretKey));
        Assert.DoesNotContain(log.Texts, t => t.Contains(secret, StringComparison.Ordinal) || t.Contains(DeviceProfileGameService.IdOf(secret), StringComparison.Ordinal));
    }

    /// <summary>The account, profile and stored sign-in an earlier client left behind: the profile's
    /// secret registered as the platform id itself.</summary>
    private static async Task AccountAsTheEarlierClientMadeIt(InProcessServer server, Prefs prefs, string name)
    {
        // 16 random bytes give 32 hex digits, so the secret is 35 characters with its prefix.
        var secret = "dp-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // The values go in unescaped, so name must hold no character that form encoding reserves,
        // such as & or a space.
        var fields = $"googleplay_id={secret}&name={name}&username={name}&device_type=2&email=&app_id=3";
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.BackendUrl + "register_with_googleplay.php")
        {
            Content = new StringContent(fields, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        // The checksum covers the exact body text followed by the salt, so both must be built from
        // the same string.
        request.Headers.Add("Qxchksum", Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(fields + OnlineClient.ShippedSalt))));
        using var reply = await http.SendAsync(request);
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        var root = json.RootElement;
        Assert.Equal(0, root.GetProperty("error").GetInt32());
        prefs.SetString(DeviceProfileGameService.IdentityKey, secret);
        // ToString accepts the id as a JSON number or a string.
        prefs.SetString(LeagueCenter.LastUsedIdKey, root.GetProperty("user_id").ToString());
        prefs.SetString(LeagueCenter.DeviceSecretKey, root.GetProperty("device_secret").GetString()!);
        prefs.SetInt(LoginController.FirstTimeKey, 0);
    }
}
