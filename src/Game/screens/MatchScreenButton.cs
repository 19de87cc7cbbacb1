using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Rendering;

namespace Tallowick.Game.Screens;

/// <summary>A painted button of the match screen with a caption; fires on release inside it.</summary>
public sealed class MatchScreenButton : Node
{
    private bool _pressed;

    public MatchScreenButton(string name, string frame, Func<string> caption, Vector2 size) : base(name)
    {
        this.frame = frame;
        this.caption = caption;
        Size = size;
        Interactive = true;
        Depth = 60000;
    }

    public string frame;
    public Func<string> caption;
    public bool enabled = true;

    /// <summary>Drawn half grey (the tutorial blinks the submit button this way).</summary>
    public bool grey;

    public float fontSize = 36f;
    public Color textColour = Color.White;

    public event Action? Clicked;

    public bool Pressed => _pressed;

    /// <summary>Fires the button as a tap would.</summary>
    public void Click()
    {
        if (enabled) Clicked?.Invoke();
    }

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

    protected override bool OnPointerDown(PointerEvent e)
    {
        if (!enabled || !VisibleInTree) return false;
        _pressed = true;
        return true;
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        var inside = _pressed && ContainsWorldPoint(e.Position);
        _pressed = false;
        if (inside) Click();
    }

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var sunk = _pressed ? Matrix3x2.CreateTranslation(0, -3) * world : world;
        // A disabled button keeps its icon, drawn faded; the blink of the submit button is half grey.
        var face = frame;
        var tint = grey ? new Color(150, 150, 150) : Color.White;
        if (!enabled)
        {
            if (renderer.HasFrame(frame + "-off")) face = frame + "-off";
            else tint = new Color(255, 255, 255, 110);
        }
        renderer.DrawSprite(face, sunk, Size, tint.WithAlpha(alpha * tint.A / 255f));
        var text = caption();
        if (text.Length > 0) renderer.DrawText(text, Matrix3x2.CreateTranslation(0, 4) * sunk, fontSize, textColour.WithAlpha(alpha), TextAlign.Center);
    }
}
