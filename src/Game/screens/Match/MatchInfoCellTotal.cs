/*
 * Lays out the closing row of the move list: a total at each side and two status lines between
 * them. The labels start empty and are public, so the code that owns the row writes the texts.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Timing;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Services;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>The last row of the match information: both totals and the match screen's result lines.</summary>
public sealed class MatchInfoCellTotal : Node
{
    public const string Template = "MatchInfoCellTotal";

    public MatchInfoCellTotal(string name) : base(name)
    {
        // Set before the backdrop is created, which takes its dimensions from it.
        Size = new Vector2(660, 130);
        AddChild(new Backdrop(Size, ScreenStyle.Header, 20, "TotalBackground") { Depth = -1 });
        playerTotalLabel = AddChild(new Label("", 44f, "PlayerTotalLabel") { Position = new Vector2(-250, 10), Bold = true, Depth = 1 });
        opponentTotalLabel = AddChild(new Label("", 44f, "OpponentTotalLabel") { Position = new Vector2(250, 10), Bold = true, Depth = 1 });
        turnLabel = AddChild(new Label("", 28f, "TurnLabel") { Position = new Vector2(0, 22), MaxWidth = 380, Depth = 1 });
        stateLabel = AddChild(new Label("", 24f, "StateLabel") { Position = new Vector2(0, -24), MaxWidth = 380, Depth = 1 });
    }

    public readonly Label playerTotalLabel, opponentTotalLabel, turnLabel, stateLabel;
}
