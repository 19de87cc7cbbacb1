/*
 * Swaps the normal and pressed art of a switch together whenever selected is set; a tap does not
 * flip it here, so the owner must set selected.
 */
using System.Numerics;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Screens;

/// <summary>A button with two looks, one for each value of <see cref="selected"/> (a switch).</summary>
public sealed class ToggleButton : Button
{
    private bool _selected;

    public ToggleButton(Vector2 size, string name) : base("", size, SettingsArt.SwitchOff, name)
    {
        PressedScale = 1f;
        Apply();
    }

    /// <summary>
    /// Apply reads these names only in the constructor and on setting selected, so set selected
    /// again after changing one.
    /// </summary>
    public string unselectedNormal = SettingsArt.SwitchOff, unselectedPressed = SettingsArt.SwitchOffPressed;
    public string selectedNormal = SettingsArt.SwitchOn, selectedPressed = SettingsArt.SwitchOnPressed;

    public bool selected
    {
        get => _selected;
        set
        {
            _selected = value;
            Apply();
        }
    }

    private void Apply()
    {
        Frame = _selected ? selectedNormal : unselectedNormal;
        PressedFrame = _selected ? selectedPressed : unselectedPressed;
    }
}
