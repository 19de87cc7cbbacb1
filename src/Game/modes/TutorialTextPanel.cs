/*
 * Draws the tutorial card and works out its layout while drawing, because wrapping needs the
 * renderer to measure text. Setting text is enough to change the content: Draw wraps again when
 * the text or the renderer differs from the last wrap, or after Relayout. The card's height then
 * follows from the line count and from whether the sign-in button is visible.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;

namespace Tallowick.Game.Modes;

/// <summary>The tutorial's text panel: a rounded card with the current text, wrapped to its width.</summary>
public sealed class TutorialTextPanel : Node
{
    public const float Width = 660f;
    public const float FontSize = 30f;
    public const float LineHeight = 38f;
    private const float Padding = 28f;

    private readonly List<string> _lines = [];
    private string _wrappedText = "";
    /// <summary>
    /// The renderer whose measurements produced the lines; null forces a new wrap at the next draw.
    /// </summary>
    private IRenderer? _wrappedWith;

    public TutorialTextPanel() : base("TutorialTextPanel")
    {
        Size = new Vector2(Width, 120);
        loginButton = AddChild(new Tallowick.Game.Screens.MatchScreenButton("TutorialLoginButton", "button-blue",
            () => this.Localize("email-signin"), new Vector2(460, 64)) { fontSize = 26, Depth = 1 });
        loginButton.Visible = false;
    }

    /// <summary>The sign-in button shown on a level's last text to players who never signed in.</summary>
    public readonly Tallowick.Game.Screens.MatchScreenButton loginButton;

    public string text = "";

    /// <summary>The lines of the text as last laid out.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Lays the text out again at the next draw (the panel's table).</summary>
    public void Relayout() => _wrappedWith = null;

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        if (!ReferenceEquals(_wrappedWith, renderer) || _wrappedText != text) Wrap(renderer);
        var buttonSpace = loginButton.Visible ? 76f : 0f;
        // Three lines give 3 * 38 + 56 = 170, or 246 with the button. A single line would give 94,
        // so the minimum of 96 applies.
        var height = MathF.Max(96f, _lines.Count * LineHeight + 2 * Padding + buttonSpace);
        loginButton.Position = new Vector2(0, -height / 2f + Padding + 26f);
        Size = new Vector2(Width, height);
        renderer.DrawRect(Matrix3x2.CreateTranslation(0, -4) * world, Size, new Color(40, 60, 40, 90).WithAlpha(0.35f * alpha), 26);
        renderer.DrawRect(world, Size, new Color(255, 252, 240).WithAlpha(0.96f * alpha), 26);
        // The lines are centred on the card, then raised by half the button's space to clear it.
        // With three lines and the button they sit at 76, 38 and 0.
        var top = (_lines.Count - 1) * LineHeight / 2f + buttonSpace / 2f;
        for (var i = 0; i < _lines.Count; i++)
            renderer.DrawText(_lines[i], Matrix3x2.CreateTranslation(0, top - i * LineHeight) * world, FontSize,
                new Color(52, 58, 64).WithAlpha(alpha), TextAlign.Center);
    }

    private void Wrap(IRenderer renderer)
    {
        _lines.Clear();
        _wrappedText = text;
        _wrappedWith = renderer;
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // The text may be 660 - 56 = 604 wide. A single word wider than that is not split but
            // gets a line of its own, and the length check keeps an empty line from being added
            // before it.
            if (line.Length > 0 && renderer.MeasureText(candidate, FontSize) > Width - 2 * Padding)
            {
                _lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) _lines.Add(line);
    }
}
