using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Screens;

/// <summary>Opens the game service's achievements or leaderboards, linking the service first when it is not.</summary>
public sealed class ServiceButton : SettingsRow
{
    public enum Type { achievements = 0, highscore = 1 }

    public ServiceButton(Type type, string key) : base(key, "ServiceButton-" + type)
    {
        this.type = type;
        Clicked += () => this.Scene.SettingsView?.ServiceTapped(this);
    }

    public Type type { get; }
}
