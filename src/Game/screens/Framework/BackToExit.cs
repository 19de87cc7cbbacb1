using Tallowick.Engine.Core;
using Tallowick.Game.Backend;

namespace Tallowick.Game.Screens;

/// <summary>On the screen from which back leaves the app: the key quits when nothing is open above it.</summary>
public sealed class BackToExit : Node
{
    public BackToExit() : base("BackToExit")
    {
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (Host is not null) WhileActive(() => Host.Input.Back += OnBackKey, () => Host.Input.Back -= OnBackKey);
    }


    private void OnBackKey()
    {
        if (AlertPanel.OwnsBackKeyIn(this.Scene) || this.Scene.Menus?.HasOpenPopup == true) return;
        this.Scene.LeagueCenter?.Quit();
    }
}
