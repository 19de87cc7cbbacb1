using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Game.Backend;

namespace Tallowick.Game.Screens;

/// <summary>
/// Keeps the game list's hint count the game server's: it follows every reply that carries the
/// count (the user data, a hint used, an advert's grant).
/// </summary>
public sealed class HintCountRelay : Node
{
    private ServerCom? _com;

    public HintCountRelay() : base("HintCountRelay") { }

    protected override void OnStart()
    {
        base.OnStart();
        Listen();
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        Listen();
    }

    private void Listen()
    {
        if (_com is not null || this.Scene.ServerCom is not { } com) return;
        _com = com;
        com.OnGetUserDataSucceeded += UserData;
        com.OnAddHintsSucceeded += HintsChanged;
        Show();
    }

    protected override void OnDeactivated()
    {
        if (_com is not null)
        {
            _com.OnGetUserDataSucceeded -= UserData;
            _com.OnAddHintsSucceeded -= HintsChanged;
        }
        _com = null;
        base.OnDeactivated();
    }

    private void UserData(UserInfo _) => Show();

    private void HintsChanged(JsonObject reply, HttpResult result, WWWFormWithChecksum form) => Show();

    private void Show()
    {
        // The list reads the count from the game server's record itself; it only needs redrawing.
        if (this.Scene.MainView is not { } list || _com?.me is null) return;
        list.RefreshHints();
    }
}
