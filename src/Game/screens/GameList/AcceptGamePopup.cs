/*
 * Asks a yes-or-no question in a modal view and passes the answer to a callback. Open stores the
 * callback, writes the message and shows the view; a tap on either button goes through Answer,
 * which hides the view and then calls back with true or false. One instance can serve many
 * invitations, as each Open overwrites the name and callback of the last.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>Asks whether to accept an invitation: the opponent's name, accept and decline.</summary>
public sealed class AcceptGamePopup : MenuView
{
    private Action<bool>? _accept;

    public AcceptGamePopup() : base("acceptGamePopup")
    {
        Depth = OnlineScene.OverlayDepth;
        Interactive = true;
        var centre = GameHost.CanvasSize / 2;
        AddChild(new Backdrop(GameHost.CanvasSize, new Engine.Rendering.Color(0, 0, 0, 120), 0, "Dim") { Position = centre });
        AddChild(new Backdrop(new Vector2(600, 420), ScreenStyle.Cell, 32, "Panel") { Position = centre, Depth = 1 });
        message = AddChild(new Label("", 40f, "Message") { Position = centre + new Vector2(0, 110), Color = ScreenStyle.CellText, MaxWidth = 540, Depth = 2 });
        acceptButton = AddChild(ScreenStyle.MakeButton("Accept", new Vector2(250, 96), ScreenStyle.Green, "AcceptButton"));
        acceptButton.Position = centre + new Vector2(-140, -90);
        acceptButton.Depth = 2;
        rejectButton = AddChild(ScreenStyle.MakeButton("Decline", new Vector2(250, 96), ScreenStyle.Red, "RejectButton"));
        rejectButton.Position = centre + new Vector2(140, -90);
        rejectButton.Depth = 2;
        acceptButton.Clicked += () => Answer(true);
        rejectButton.Clicked += () => Answer(false);
    }

    public string opponent_name = "";
    public readonly Label message;
    public readonly Button acceptButton, rejectButton;

    /// <summary>
    /// Claims every press, so a tap on the dimmed area beside the buttons neither answers nor
    /// closes the popup.
    /// </summary>
    protected override bool OnPointerDown(Engine.Input.PointerEvent e) => true;

    public void Open(string opponentName, Action<bool> accept)
    {
        opponent_name = opponentName;
        _accept = accept;
        message.Text = this.Localize("Game invitation from %@").Replace("%@", opponentName, StringComparison.Ordinal);
        this.Scene.Menus?.Show(this);
    }

    private void Answer(bool accept)
    {
        this.Scene.Menus?.Hide(this);
        // The field is cleared before the call, so one Open gets at most one answer, and a
        // callback that opens the popup again keeps its new action.
        var action = _accept;
        _accept = null;
        action?.Invoke(accept);
    }
}
