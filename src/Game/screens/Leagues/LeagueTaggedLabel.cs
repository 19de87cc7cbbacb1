/*
 * Splits a string into lines, strips the colour tags from each and keeps the result, so drawing
 * only walks a ready array. Setting Text or Color parses the whole string again, while FontSize,
 * Bold and Align are read at each draw. Draw puts line i that many line heights below the origin,
 * and an empty line keeps its space.
 */
using System.Globalization;
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;

namespace Tallowick.Game.Screens;

/// <summary>
/// Lines of text stacked downwards from the node's origin, where a line may be coloured by a tag
/// "[RRGGBB]" and its end "[-]" (the league texts mark the player's own entries and the joined
/// message that way). The tags are not drawn.
/// </summary>
public sealed class LeagueTaggedLabel : Node
{
    private string _text = "";
    private (string text, Color color)[] _lines = [];

    public LeagueTaggedLabel(float fontSize = 28f, string? name = null) : base(name ?? "TaggedLabel") => FontSize = fontSize;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _lines = Parse(_text, Color);
        }
    }

    public float FontSize { get; set; }
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Left;

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            _lines = Parse(_text, value);
        }
    }

    private Color _color = Color.White;

    public float LineHeight => FontSize * 1.25f;

    /// <summary>The lines as drawn, tags removed (a trailing line break adds no line).</summary>
    public IReadOnlyList<string> Lines => _lines.Select(l => l.text).ToArray();

    public static string StripTags(string text) => string.Concat(Parse(text, Color.White).Select((l, i) => (i > 0 ? "\n" : "") + l.text));

    /// <summary>
    /// Colour belongs to a whole line, not to a span: the last valid colour tag wins, and "[-]" is
    /// removed without going back to plain. Each line starts from plain again. For example
    /// "a[FF0000]b[-]c" becomes "abc", all of it in FF0000.
    /// </summary>
    private static (string text, Color color)[] Parse(string text, Color plain)
    {
        var raw = text.Split('\n');
        // "a\nb\n" splits into three pieces but counts two lines; an empty text counts none.
        var count = raw.Length > 0 && raw[^1].Length == 0 ? raw.Length - 1 : raw.Length;
        var lines = new (string text, Color color)[count];
        for (var i = 0; i < count; i++)
        {
            var line = raw[i];
            var color = plain;
            var clean = new System.Text.StringBuilder();
            for (var p = 0; p < line.Length; p++)
            {
                if (line[p] == '[' && p + 2 < line.Length && line[p + 1] == '-' && line[p + 2] == ']')
                {
                    p += 2;
                    continue;
                }
                // The six digits sit at p + 1 to p + 6; a bracket that fails this test is kept as
                // ordinary text.
                if (line[p] == '[' && p + 7 < line.Length && line[p + 7] == ']' &&
                    uint.TryParse(line.AsSpan(p + 1, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
                {
                    color = Color.FromHex(rgb);
                    p += 7;
                    continue;
                }
                clean.Append(line[p]);
            }
            lines[i] = (clean.ToString(), color);
        }
        return lines;
    }

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        for (var i = 0; i < _lines.Length; i++)
        {
            var (text, color) = _lines[i];
            if (text.Length == 0) continue;
            // The offset is applied before world, so the node's own scale and rotation carry the
            // lines along. At size 28 a line is 35 high, which puts the third at -70.
            var lineWorld = Matrix3x2.CreateTranslation(0, -i * LineHeight) * world;
            renderer.DrawText(text, lineWorld, FontSize, color.WithAlpha(color.A / 255f * alpha), Align, Bold);
        }
    }
}
