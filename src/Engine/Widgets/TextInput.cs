using System.Globalization;
using System.Numerics;
using System.Text;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Rendering;

namespace Tallowick.Engine.Widgets;

/// <summary>
/// A single-line text field. Tapping it takes the keyboard focus; typed characters and backspace
/// arrive through the host's input router. Passwords are drawn masked.
/// </summary>
public class TextInput : Node, ITextInputTarget
{
    private string _text = string.Empty;

    public TextInput(Vector2 size = default, string? name = null) : base(name ?? "TextInput")
    {
        Interactive = true;
        Size = size == default ? new Vector2(480, 80) : size;
    }

    /// <summary>The text changed (typing, backspace or code).</summary>
    public event Action<string>? Changed;

    /// <summary>Enter was pressed while focused.</summary>
    public event Action<string>? Submitted;

    public event Action<bool>? FocusChangedEvent;

    public string Text
    {
        get => _text;
        set
        {
            value = Clean(value ?? string.Empty);
            if (_text == value) return;
            _text = value;
            Changed?.Invoke(_text);
        }
    }

    /// <summary>Shown greyed while the field is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    /// <summary>Localisation key of the placeholder; wins over <see cref="Placeholder"/>.</summary>
    public string? PlaceholderKey { get; set; }

    /// <summary>Most characters (text elements) kept; 0 is no limit.</summary>
    public int MaxLength { get; set; }

    public bool IsPassword { get; set; }
    public char MaskCharacter { get; set; } = '•';

    /// <summary>Characters this returns false for are dropped as they are typed.</summary>
    public Func<char, bool>? CharacterFilter { get; set; }

    public float FontSize { get; set; } = 36f;
    public Color TextColor { get; set; } = Color.FromHex(0x2B2B2B);
    public Color PlaceholderColor { get; set; } = Color.FromHex(0x9A9A9A);
    public Color BackgroundColor { get; set; } = Color.White;
    public Color FocusedBorderColor { get; set; } = Color.FromHex(0x3C83D6);
    public float CornerRadius { get; set; } = 14f;
    public float Padding { get; set; } = 18f;

    /// <summary>Sprite frame of the background; null draws a rounded rectangle.</summary>
    public string? Frame { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>What is drawn for the text: the text itself, or one mask character per character.</summary>
    public string DisplayText => IsPassword ? new string(MaskCharacter, new StringInfo(_text).LengthInTextElements) : _text;

    public void Focus() => Host?.Input.Focus(this);

    public void Unfocus()
    {
        var input = Host?.Input;
        if (input is not null && ReferenceEquals(input.Focused, this)) input.Focus(null);
    }

    void ITextInputTarget.ReceiveText(string text)
    {
        var sb = new StringBuilder(_text);
        var length = new StringInfo(_text).LengthInTextElements;
        foreach (var c in Clean(text))
        {
            if (CharacterFilter is not null && !CharacterFilter(c)) continue;
            if (MaxLength > 0 && length >= MaxLength) break;
            sb.Append(c);
            if (!char.IsHighSurrogate(c)) length++;
        }
        Text = sb.ToString();
    }

    void ITextInputTarget.ReceiveBackspace()
    {
        if (_text.Length == 0) return;
        // Remove a whole text element, so a surrogate pair or combined letter goes at once.
        var info = new StringInfo(_text);
        Text = info.LengthInTextElements <= 1 ? string.Empty : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
    }

    void ITextInputTarget.ReceiveSubmit() => Submitted?.Invoke(_text);

    void ITextInputTarget.FocusChanged(bool focused)
    {
        IsFocused = focused;
        FocusChangedEvent?.Invoke(focused);
    }

    protected internal override bool OnPointerDown(PointerEvent e)
    {
        Focus();
        return true;
    }

    protected override void OnDeactivated()
    {
        Unfocus();
        base.OnDeactivated();
    }

    protected internal override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var centre = Matrix3x2.CreateTranslation((new Vector2(0.5f) - Pivot) * Size) * world;
        if (IsFocused)
            renderer.DrawRect(centre, Size + new Vector2(6, 6), FocusedBorderColor.WithAlpha(alpha), CornerRadius + 3);
        if (Frame is not null) renderer.DrawSprite(Frame, centre, Size, Color.White.WithAlpha(alpha));
        else renderer.DrawRect(centre, Size, BackgroundColor.WithAlpha(BackgroundColor.A / 255f * alpha), CornerRadius);

        var width = Size.X - 2 * Padding;
        var left = Matrix3x2.CreateTranslation(-Size.X / 2 + Padding, 0) * centre;
        string shown;
        Color color;
        if (_text.Length == 0)
        {
            shown = PlaceholderKey is { Length: > 0 } key && Host is { } host ? host.Localizer.Get(key) : Placeholder;
            color = PlaceholderColor;
        }
        else
        {
            shown = DisplayText;
            // Too long for the box: show the end, where the caret is.
            while (shown.Length > 1 && renderer.MeasureText(shown, FontSize) > width) shown = shown[1..];
            color = TextColor;
        }
        if (shown.Length > 0 && !(IsFocused && _text.Length == 0))
            renderer.DrawText(shown, left, FontSize, color.WithAlpha(color.A / 255f * alpha), TextAlign.Left);
        if (IsFocused && CaretVisible())
        {
            var x = _text.Length == 0 ? 0 : renderer.MeasureText(shown, FontSize);
            var caret = Matrix3x2.CreateTranslation(x + 3, 0) * left;
            renderer.DrawRect(caret, new Vector2(3, FontSize), TextColor.WithAlpha(alpha));
        }
    }

    private bool CaretVisible() => Host is not { } host || (long)(host.Clock.Time * 2) % 2 == 0;

    private static string Clean(string s)
    {
        if (s.AsSpan().IndexOfAny('\n', '\r', '\t') < 0) return s;
        return s.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal).Replace('\t', ' ');
    }
}
