using Tallowick.Game.Services;

namespace Tallowick.Game.Backend;

public sealed partial class LeagueCenter
{
    // Sign-in steps as events: "Login.Password.Init", "Register.facebook.Succeeded", "Logout".
    partial void LogAnalytics(string eventName, string service, string status) =>
        _scene.AnalyticsManager?.logEvent(string.Join(".", new[] { eventName, service, status }.Where(p => p.Length > 0)));
}
