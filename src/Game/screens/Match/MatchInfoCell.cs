/*
 * Lays out one move as a coloured row, with the word at the mover's edge and the score at the
 * opposite one. The mine flag, fixed at construction, picks the colours and mirrors the layout;
 * both labels start empty and are public for the code that fills the row.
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

/// <summary>One move in the match information: "n. WORD" and "+points", on the mover's side.</summary>
public sealed class MatchInfoCell : Button
{
    public const string PlayerTemplate = "MatchInfoCellPlayer", OpponentTemplate = "MatchInfoCellOpponent";
    public static readonly Vector2 CellSize = new(660, 64);

    public MatchInfoCell(bool mine, string name) : base("", CellSize, null, name)
    {
        this.mine = mine;
        Color = mine ? Color.FromHex(0xDDEBFA) : Color.FromHex(0xFBEFD2);
        CornerRadius = 18f;
        PressedScale = 0.98f;
        // The sign mirrors the row. The labels sit at 660 / 2 - 24 = 306 from the centre: for the
        // player's own move the word is at -306 and the score at 306, otherwise the reverse. Pivot
        // and alignment follow, so text grows inwards from either edge.
        var side = mine ? -1f : 1f;
        var text = mine ? Color.FromHex(0x2A6FC0) : Color.FromHex(0x9A6A00);
        wordLabel = AddChild(new Label("", 30f, "WordLabel")
        {
            Position = new Vector2(side * (CellSize.X / 2 - 24), 0), Align = mine ? TextAlign.Left : TextAlign.Right,
            Pivot = new Vector2(mine ? 0f : 1f, 0.5f), Color = text, Bold = true, Depth = 1,
        });
        scoreLabel = AddChild(new Label("", 30f, "ScoreLabel")
        {
            Position = new Vector2(-side * (CellSize.X / 2 - 24), 0), Align = mine ? TextAlign.Right : TextAlign.Left,
            Pivot = new Vector2(mine ? 1f : 0f, 0.5f), Color = text, Depth = 1,
        });
    }

    public bool mine { get; }
    public readonly Label wordLabel, scoreLabel;
}
