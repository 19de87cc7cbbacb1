/*
 * Shows a line of text and turns keyboard input into events while it holds the focus. It never
 * edits its own text: the owner listens to Typed, Deleted and Submitted and writes the text field,
 * which Draw then reads. A press asks the host's input router for the focus, and the router
 * reports back through FocusChanged.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Rendering;
using Tallowick.Game.Match;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>The word check screen's input line; takes a keyboard's letters while it has the focus.</summary>
public sealed class WordInput : Node, ITextInputTarget
{
    public WordInput() : base("WordInput")
    {
        Size = new Vector2(560, 100);
        Interactive = true;
    }

    public string text = "";
    public string placeholder = "";
    public bool focused;

    public event Action<string>? Typed;
    public event Action? Deleted;
    public event Action? Submitted;

    public void Unfocus()
    {
        var router = Host?.Input;
        // Gives up the focus only if this node holds it, so another target's focus is not taken
        // away.
        if (router is not null && ReferenceEquals(router.Focused, this)) router.Focus(null);
    }

    protected override bool OnPointerDown(PointerEvent e)
    {
        Host?.Input.Focus(this);
        return true;
    }

    protected override void OnDeactivated()
    {
        // A hidden input must not go on receiving keys.
        Unfocus();
        base.OnDeactivated();
    }

    void ITextInputTarget.ReceiveText(string typed)
    {
        // Raises one event per letter, in upper case, and drops everything else: "a1é" gives "A"
        // and then "É".
        foreach (var c in typed)
            if (char.IsLetter(c)) Typed?.Invoke(c.ToString().ToUpperInvariant());
    }

    void ITextInputTarget.ReceiveBackspace() => Deleted?.Invoke();
    void ITextInputTarget.ReceiveSubmit() => Submitted?.Invoke();
    void ITextInputTarget.FocusChanged(bool isFocused) => focused = isFocused;

    protected override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        if (focused) renderer.DrawRect(world, Size + new Vector2(6, 6), Color.FromHex(0x3C83D6).WithAlpha(alpha), 23);
        renderer.DrawRect(world, Size, Color.White.WithAlpha(alpha), 20);
        var shown = text.Length > 0 ? text : placeholder;
        var colour = text.Length > 0 ? Color.FromHex(0x2B2B3A) : Color.FromHex(0x9AA0A6);
        renderer.DrawText(shown, world, 52f, colour.WithAlpha(alpha), TextAlign.Center);
    }
}
