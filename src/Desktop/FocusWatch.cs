using Raylib_cs;
using Tallowick.Game;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;

namespace Tallowick.Desktop;

/// <summary>
/// The window losing and regaining the focus is the desktop's going to the background and coming
/// back: an open match asks whether the game moved on, an open chat or match information reloads,
/// and the game list is marked for refresh.
/// </summary>
internal sealed class FocusWatch(SceneContext scene)
{
    private bool _focused = true;

    public void Poll()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused == _focused) return;
        _focused = focused;
        OnlineScene.Board(scene)?.ApplicationFocusChanged(focused);
        // The chat and the match information reload on coming back, and reload the match when left.
        switch (scene.Menus?.currentView)
        {
            case ChatView chat: chat.ApplicationPaused(resumed: focused); break;
            case MatchInfoView info: info.ApplicationPaused(resumed: focused); break;
        }
        if (focused) scene.NotificationsManager?.ApplicationResumed(DateTime.UtcNow);
    }
}
