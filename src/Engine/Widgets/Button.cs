using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Rendering;

namespace Tallowick.Engine.Widgets;

/// <summary>
/// A tappable sprite or rounded rectangle with an optional label. <see cref="Clicked"/> fires when
/// a press that began on the button is released on it; while pressed it looks pressed.
/// </summary>
public class Button : Node, ITextBox
{
    /// <summary>Room kept free between the caption and the button's edges.</summary>
    public static readonly Vector2 TextPadding = new(14, 6);

    private Label? _label;

    public Button(string text = "", Vector2 size = default, string? frame = null, string? name = null) : base(name ?? "Button")
    {
        Interactive = true;
        Size = size == default ? new Vector2(240, 88) : size;
        Frame = frame;
        if (text.Length > 0) Label.Text = text;
    }

    public event Action? Clicked;

    /// <summary>Sprite frame of the face; null draws a rounded rectangle in <see cref="Color"/>.</summary>
    public string? Frame { get; set; }

    /// <summary>Frame while pressed; null keeps <see cref="Frame"/>, darkened.</summary>
    public string? PressedFrame { get; set; }

    public Color Color { get; set; } = Color.FromHex(0x3C83D6);
    public Color Tint { get; set; } = Color.White;
    public float CornerRadius { get; set; } = 20f;

    /// <summary>Scale of the face while pressed.</summary>
    public float PressedScale { get; set; } = 0.95f;

    public bool Enabled { get; set; } = true;
    public bool IsPressed { get; private set; }

    /// <summary>The caption, made on first use as a child centred on the button.</summary>
    public Label Label
    {
        get
        {
            if (_label is null)
            {
                _label = AddChild(new Label(string.Empty, 36f, "Label") { Depth = 1, Bold = true });
            }
            return _label;
        }
    }

    public bool HasLabel => _label is not null;

    /// <summary>A caption stays inside the face less its padding, measured from where the caption
    /// is anchored: a caption pinned at its left edge has the room up to the right edge, a centred
    /// one twice the room to the nearer edge.</summary>
    public Vector2 TextBoxFor(Label label)
    {
        var min = -Pivot * Size + TextPadding;
        var max = (Vector2.One - Pivot) * Size - TextPadding;
        static float Room(float at, float low, float high, float pivot)
        {
            var room = float.MaxValue;
            if (pivot < 1) room = MathF.Min(room, (high - at) / (1 - pivot));
            if (pivot > 0) room = MathF.Min(room, (at - low) / pivot);
            return MathF.Max(1, room);
        }
        return new Vector2(Room(label.Position.X, min.X, max.X, label.Pivot.X) / label.Scale.X,
            Room(label.Position.Y, min.Y, max.Y, label.Pivot.Y) / label.Scale.Y);
    }

    /// <summary>Taps the button from code (the back key does this to a screen's back button).</summary>
    public void Click()
    {
        if (!Enabled) return;
        Clicked?.Invoke();
    }

    protected internal override bool OnPointerDown(PointerEvent e)
    {
        if (!Enabled) return false;
        IsPressed = true;
        return true;
    }

    protected internal override void OnPointerMove(PointerEvent e) => IsPressed = ContainsWorldPoint(e.Position);

    protected internal override void OnPointerUp(PointerEvent e)
    {
        var wasPressed = IsPressed;
        IsPressed = false;
        if (wasPressed && ContainsWorldPoint(e.Position)) Click();
    }

    protected internal override void OnPointerCancel(PointerEvent e) => IsPressed = false;

    protected override void OnDeactivated()
    {
        IsPressed = false;
        base.OnDeactivated();
    }

    protected internal override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var scale = IsPressed ? PressedScale : 1f;
        var face = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation((new Vector2(0.5f) - Pivot) * Size) * world;
        var dim = !Enabled ? 0.6f : IsPressed && PressedFrame is null ? 0.82f : 1f;
        if (Frame is not null)
        {
            var tint = Shade(Tint, dim);
            renderer.DrawSprite(IsPressed && PressedFrame is not null ? PressedFrame : Frame, face, Size, tint.WithAlpha(tint.A / 255f * alpha));
        }
        else
        {
            var c = Shade(Color, dim);
            renderer.DrawRect(face, Size, c.WithAlpha(c.A / 255f * alpha), CornerRadius);
        }
    }

    private static Color Shade(Color c, float f) =>
        f >= 1f ? c : new Color((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
}
