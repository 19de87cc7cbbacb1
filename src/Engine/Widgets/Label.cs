using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;

namespace Tallowick.Engine.Widgets;

/// <summary>
/// A line (or a few lines) of text. With a <see cref="Key"/> the text comes from the host's
/// localisation lookup whenever the label is shown and whenever the language changes; code may
/// still change <see cref="Text"/> afterwards (placeholders are replaced that way).
/// </summary>
public class Label : Node
{
    private string _text = string.Empty;
    private string? _key;
    private float _fontSize = 32f;
    private float _maxWidth;
    private Vector2 _box;
    private Vector2 _laidOutBox;
    private float _drawnFontSize;
    private string[] _lines = [];
    private bool _layoutDirty = true;
    private Core.GameHost? _subscribedTo;

    public Label(string text = "", float fontSize = 32f, string? name = null) : base(name ?? "Label")
    {
        _text = text;
        _fontSize = fontSize;
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value) return;
            _text = value;
            _layoutDirty = true;
        }
    }

    /// <summary>Localisation key; when set the label shows the lookup's text for it.</summary>
    public string? Key
    {
        get => _key;
        set
        {
            _key = value;
            Relocalize();
        }
    }

    public float FontSize
    {
        get => _fontSize;
        set { _fontSize = value; _layoutDirty = true; }
    }

    /// <summary>Wrap width in local units; 0 keeps each line whole.</summary>
    public float MaxWidth
    {
        get => _maxWidth;
        set { _maxWidth = value; _layoutDirty = true; }
    }

    /// <summary>Extra space between lines, in units (negative packs them tighter).</summary>
    public float LineSpacing { get; set; }

    /// <summary>
    /// The box the text must stay inside, in local units (zero in a dimension leaves it free).
    /// Text that is too wide wraps when the box is tall enough for another line, and otherwise
    /// (or when the wrapped lines are still too big) is drawn smaller, down to
    /// <see cref="MinShrink"/> of <see cref="FontSize"/>. A label inside a widget that holds text
    /// (<see cref="ITextBox"/>, a button) takes that widget's box unless it is given its own.
    /// </summary>
    public Vector2 Box
    {
        get => _box;
        set { _box = value; _layoutDirty = true; }
    }

    /// <summary>The smallest share of <see cref="FontSize"/> a label shrinks to before it gives up.</summary>
    public float MinShrink { get; set; } = 0.6f;

    /// <summary>The size the text is drawn at after fitting its box.</summary>
    public float DrawnFontSize
    {
        get
        {
            EnsureLayout();
            return _drawnFontSize;
        }
    }

    /// <summary>The box the text was fitted to (its own, or its widget's).</summary>
    public Vector2 FittedBox
    {
        get
        {
            EnsureLayout();
            return _laidOutBox;
        }
    }

    /// <summary>True when even at the smallest size the text does not fit its box.</summary>
    public bool Overflows
    {
        get
        {
            EnsureLayout();
            return (_laidOutBox.X > 0 && Size.X > _laidOutBox.X + 0.5f) || (_laidOutBox.Y > 0 && Size.Y > _laidOutBox.Y + 0.5f);
        }
    }

    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }

    /// <summary>The lines as drawn, after wrapping.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            EnsureLayout();
            return _lines;
        }
    }

    public float LineHeight => LineHeightAt(_layoutDirty ? FontSize : _drawnFontSize);

    private float LineHeightAt(float size) => size * 1.15f + LineSpacing;

    /// <summary>Sets the text from the lookup again (after the key or the language changed).</summary>
    public void Relocalize()
    {
        if (string.IsNullOrEmpty(_key)) return;
        // Outside a tree there is no lookup yet; the label takes its text when it is shown.
        Text = Host is { } host ? host.Localizer.Get(_key) : _key;
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (Host is { } host && _subscribedTo is null)
        {
            _subscribedTo = host;
            host.Localizer.LanguageChanged += Relocalize;
        }
        Relocalize();
        _layoutDirty = true;
    }

    protected override void OnDeactivated()
    {
        if (_subscribedTo is not null)
        {
            _subscribedTo.Localizer.LanguageChanged -= Relocalize;
            _subscribedTo = null;
        }
        base.OnDeactivated();
    }

    /// <summary>Lays the text out now and updates <see cref="Node.Size"/> (tables read it).</summary>
    public Vector2 Measure()
    {
        EnsureLayout();
        return Size;
    }

    private Vector2 CurrentBox() => _box != default ? _box : Parent is ITextBox owner ? owner.TextBoxFor(this) : default;

    private void EnsureLayout()
    {
        var box = CurrentBox();
        if (!_layoutDirty && box == _laidOutBox) return;
        _layoutDirty = false;
        _laidOutBox = box;
        var renderer = Host?.Renderer ?? new NullRenderer();
        var size = FontSize;
        var smallest = FontSize * MinShrink;
        while (true)
        {
            // Another line is only an option when the box has room for it.
            var wrapAt = _maxWidth;
            if (box.X > 0 && (box.Y <= 0 || box.Y >= size + LineHeightAt(size))) wrapAt = wrapAt > 0 ? MathF.Min(wrapAt, box.X) : box.X;
            _lines = Wrap(renderer, size, wrapAt);
            var width = 0f;
            foreach (var line in _lines) width = MathF.Max(width, renderer.MeasureText(line, size, Bold));
            Size = new Vector2(width, _lines.Length == 0 ? 0 : size + (_lines.Length - 1) * LineHeightAt(size));
            var fits = (box.X <= 0 || width <= box.X) && (box.Y <= 0 || Size.Y <= box.Y);
            if (fits || size <= smallest) break;
            size = MathF.Max(smallest, size * 0.94f);
        }
        _drawnFontSize = size;
    }

    private string[] Wrap(IRenderer renderer, float size, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in _text.Split('\n'))
        {
            if (maxWidth <= 0 || renderer.MeasureText(paragraph, size, Bold) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var current = string.Empty;
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && renderer.MeasureText(candidate, size, Bold) > maxWidth)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        return [.. lines];
    }

    protected internal override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        EnsureLayout();
        if (_lines.Length == 0) return;
        var color = Color.WithAlpha(Color.A / 255f * alpha);
        // Lines stack downwards from the first; the block is centred on the origin as a whole.
        var top = (0.5f - Pivot.Y) * Size.Y + (_lines.Length - 1) * LineHeight / 2f;
        var dx = Align switch
        {
            TextAlign.Left => -Pivot.X * Size.X,
            TextAlign.Right => (1 - Pivot.X) * Size.X,
            _ => (0.5f - Pivot.X) * Size.X,
        };
        for (var i = 0; i < _lines.Length; i++)
        {
            if (_lines[i].Length == 0) continue;
            var lineWorld = Matrix3x2.CreateTranslation(dx, top - i * LineHeight) * world;
            renderer.DrawText(_lines[i], lineWorld, _drawnFontSize, color, Align, Bold);
        }
    }
}
