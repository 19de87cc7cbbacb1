using System.Globalization;
using System.Numerics;
using System.Text;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Screens;

/// <summary>
/// Lines of text with colour marks: "[RRGGBB]" switches the colour, "[-]" goes back to the colour
/// before it. Each line is drawn in the colour in effect at its first visible character; the
/// marks themselves are not shown. Lines are laid out downwards from the node's position.
/// </summary>
public sealed class TaggedText : Engine.Core.Node
{
    private readonly List<Label> _lines = [];
    private string _text = string.Empty;

    public TaggedText(float fontSize, string name) : base(name) => FontSize = fontSize;

    public float FontSize { get; }
    public Color DefaultColor { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>The text with its marks, as set.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            Rebuild();
        }
    }

    /// <summary>The shown lines without marks, with their colours.</summary>
    public IReadOnlyList<(string Text, Color Color)> Lines => _lines.Where(l => l.ActiveSelf).Select(l => (l.Text, l.Color)).ToList();

    /// <summary>Height of the shown lines.</summary>
    public float Height => _lines.Count(l => l.ActiveSelf) * LineHeight;

    private float LineHeight => FontSize * 1.3f;

    private void Rebuild()
    {
        var parsed = Parse(_text, DefaultColor);
        while (_lines.Count < parsed.Count)
            _lines.Add(AddChild(new Label("", FontSize, "Line" + _lines.Count) { Align = Align }));
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            line.SetActive(i < parsed.Count);
            if (i >= parsed.Count) continue;
            line.Text = parsed[i].Text;
            line.Color = parsed[i].Color;
            line.Align = Align;
            // A label is placed by its pivot: the left or right end of the line sits on the node.
            line.Pivot = new Vector2(Align == TextAlign.Left ? 0f : Align == TextAlign.Right ? 1f : 0.5f, 0.5f);
            line.Position = new Vector2(0, -i * LineHeight);
        }
    }

    /// <summary>Splits marked text into lines without marks, each with its colour.</summary>
    public static List<(string Text, Color Color)> Parse(string text, Color defaultColor)
    {
        var result = new List<(string, Color)>();
        var stack = new Stack<Color>();
        var colour = defaultColor;
        foreach (var raw in text.Split('\n'))
        {
            var visible = new StringBuilder();
            Color? lineColour = null;
            var i = 0;
            while (i < raw.Length)
            {
                if (raw[i] == '[')
                {
                    var close = raw.IndexOf(']', i);
                    if (close > i)
                    {
                        var mark = raw[(i + 1)..close];
                        if (mark == "-")
                        {
                            colour = stack.Count > 0 ? stack.Pop() : defaultColor;
                            i = close + 1;
                            continue;
                        }
                        if (mark.Length == 6 && uint.TryParse(mark, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
                        {
                            stack.Push(colour);
                            colour = Color.FromHex(rgb);
                            i = close + 1;
                            continue;
                        }
                    }
                }
                if (lineColour is null && !char.IsWhiteSpace(raw[i])) lineColour = colour;
                visible.Append(raw[i]);
                i++;
            }
            result.Add((visible.ToString(), lineColour ?? colour));
        }
        return result;
    }
}
