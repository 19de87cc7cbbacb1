using Raylib_cs;
using Tallowick.Game.Screens;
using Tallowick.Game.Services;

namespace Tallowick.Desktop;

/// <summary>
/// The window losing and regaining the focus is the desktop's going to the background and coming
/// back: an open match asks whether the game moved on, and the game list is marked for refresh.
/// </summary>
internal sealed class FocusWatch
{
    private bool _focused = true;

    public void Poll()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused == _focused) return;
        _focused = focused;
        OnlineScene.Board?.ApplicationFocusChanged(focused);
        if (focused) NotificationsManager.instance?.ApplicationResumed(DateTime.UtcNow);
    }
}
