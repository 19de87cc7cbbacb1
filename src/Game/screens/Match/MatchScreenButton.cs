using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Screens;

/// <summary>
/// A painted button of the match screen: the engine's button with an optional caption looked up
/// when shown, a grey twin of its frame while disabled, and the half-grey blink the tutorial uses
/// on the submit button.
/// </summary>
public sealed class MatchScreenButton : Button
{
    private readonly string _frame;

    public MatchScreenButton(string name, string frame, Func<string> caption, Vector2 size) : base("", size, frame, name)
    {
        _frame = frame;
        this.caption = caption;
        Depth = 60000;
        PressedScale = 0.96f;
    }

    public Func<string> caption;

    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>Drawn half grey (the tutorial blinks the submit button this way).</summary>
    public bool grey;

    public float fontSize = 36f;
    public Color textColour = Color.White;

    public bool Pressed => IsPressed;

    /// <summary>Visible itself and under visible parents (hit tests look at the node alone).</summary>
    public bool VisibleInTree
    {
        get
        {
            for (Node? n = this; n is not null; n = n.Parent)
                if (!n.Visible || n.Alpha <= 0f) return false;
            return true;
        }
    }

    protected override bool OnPointerDown(PointerEvent e) => VisibleInTree && base.OnPointerDown(e);

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        // A disabled button keeps its icon on a grey face, so it still says what it does.
        var off = _frame + "-off";
        Frame = !Enabled && renderer.HasFrame(off) ? off : _frame;
        Tint = grey ? new Color(150, 150, 150) : Color.White;
        var text = caption();
        if (text.Length > 0 || HasLabel)
        {
            Label.Text = text;
            Label.FontSize = fontSize;
            Label.Color = textColour;
        }
        base.Draw(renderer, world, alpha);
    }
}
