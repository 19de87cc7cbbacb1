/*
 * Forms one selectable row that reports its language to the scene's LanguageView when clicked.
 * LanguageView creates the rows, adds each to its table, calls Init to give it a language and
 * place in the group, and later calls SetSelected to move the mark.
 */
using System.Numerics;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Modes;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>One language of the language screen: its flag and its own name.</summary>
public sealed class LanguageButton : Button
{
    public static readonly Vector2 RowSize = new(640, 92);

    public LanguageButton() : base("", RowSize, null, "LanguageButton")
    {
        Color = ScreenStyle.Cell;
        PressedScale = 0.98f;
        buttonSprite = AddChild(new Sprite("flag-en_US", new Vector2(SettingsArt.FlagWidth, SettingsArt.FlagHeight), "Flag") { Position = new Vector2(-RowSize.X / 2 + 64, 0), Depth = 1 });
        label = AddChild(new Label("", 36f, "NameLabel") { Position = new Vector2(-RowSize.X / 2 + 124, 0), Align = TextAlign.Left, Pivot = new Vector2(0f, 0.5f), Color = ScreenStyle.CellText, Depth = 1 });
        check = AddChild(new Label("✓", 44f, "Check") { Position = new Vector2(RowSize.X / 2 - 44, 0), Color = ScreenStyle.Green, Bold = true, Depth = 1 });
        // The language is read at the click, so the value given to Init is used although this
        // handler is attached earlier.
        Clicked += () => this.Scene.LanguageView?.Choose(language);
    }

    public readonly Sprite buttonSprite;
    public readonly Label label, check;
    public SystemLanguage language { get; private set; } = SystemLanguage.English;
    public ListPosition state { get; private set; } = ListPosition.sole;
    public string code => LanguageManager.LanguageToCode(language);

    public void Init(SystemLanguage language, ListPosition state)
    {
        this.language = language;
        this.state = state;
        label.Text = LanguageManager.GetLanguageName(language);
        // Needs the language field assigned above, because code is computed from it; the region
        // comes from the scene's device.
        buttonSprite.Frame = LanguageManager.GetFlag(code, this.Scene.Device.Region);
        // Only the ends of the group are rounded.
        CornerRadius = state == ListPosition.middle ? 4f : 22f;
    }

    /// <summary>
    /// Changes only the look; LanguageView decides which row is selected by comparing codes.
    /// </summary>
    public void SetSelected(bool selected)
    {
        check.Visible = selected;
        label.Bold = selected;
    }
}
