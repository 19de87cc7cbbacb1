using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Screens;

/// <summary>A settings entry that opens a page, a mail draft or a screen, by <see cref="state"/>.</summary>
public sealed class SettingsButton : SettingsRow
{
    public enum State { faq = 0, email_friend = 1, facebookpage = 2, feedback = 3, credits = 4, play_tutorial = 5, tos = 6, privacy_service = 7 }

    public SettingsButton(State state, string key) : base(key, "SettingsButton-" + state)
    {
        this.state = state;
        Clicked += () => this.Scene.SettingsView?.Act(this.state);
    }

    public State state { get; }
}
