/*
 * Shows one achievement as a badge that starts in the missing look, with taken false, until
 * SetTaken is called.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;

namespace Tallowick.Game.Screens;

/// <summary>One achievement of the game in the player popup, bright when the player has it.</summary>
public sealed class AchievementBadge : Button
{
    public const float Spacing = 112f;

    public AchievementBadge(Achievement achievement) : base("", new Vector2(96, 96), SettingsArt.BadgeMissing, "Badge-" + achievement.id)
    {
        this.achievement = achievement;
        PressedScale = 0.92f;
    }

    public Achievement achievement { get; }
    public bool taken { get; private set; }

    /// <summary>
    /// Sets the flag and the art together so they cannot disagree; taken has a private setter,
    /// which makes this the way in for callers.
    /// </summary>
    public void SetTaken(bool value)
    {
        taken = value;
        Frame = value ? SettingsArt.BadgeTaken : SettingsArt.BadgeMissing;
    }
}
