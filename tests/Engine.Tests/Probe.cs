/*
 * Provides two recording doubles for the engine tests: a node that journals its hooks and a
 * renderer that lists its calls. Both turn behaviour into plain strings in order of occurrence,
 * which tests compare with an expected list.
 */
using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Rendering;

namespace Tallowick.Engine.Tests;

/// <summary>A node that writes what happens to it into a shared journal.</summary>
internal sealed class Probe(string name, List<string> journal) : Node(name)
{
    /// <summary>
    /// Steps are counted and not journalled, so the expected journals do not depend on how many
    /// steps fall in a frame.
    /// </summary>
    public int Steps { get; private set; }
    public Action? OnFrameAction { get; set; }

    protected override void OnStart() => journal.Add(Name + ".start");
    protected override void OnActivated() => journal.Add(Name + ".on");
    protected override void OnDeactivated() => journal.Add(Name + ".off");

    protected internal override void OnFrame(float deltaTime)
    {
        journal.Add(Name + ".frame");
        OnFrameAction?.Invoke();
        // The action runs once. Clearing comes after the call, so an action that assigns a new one
        // loses it.
        OnFrameAction = null;
    }

    protected internal override void OnStep() => Steps++;

    protected internal override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha) => journal.Add(Name + ".draw");

    protected internal override bool OnPointerDown(PointerEvent e)
    {
        journal.Add(Name + ".down");
        // Claims the press, so the matching release comes to this node even if the pointer has
        // moved off it.
        return true;
    }

    protected internal override void OnPointerUp(PointerEvent e) => journal.Add(Name + ".up");
    protected internal override void OnPointerCancel(PointerEvent e) => journal.Add(Name + ".cancel");
}

/// <summary>A renderer that records draw calls and clip changes, in order.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    public List<string> Calls { get; } = [];
    public void DrawSprite(string frame, in Matrix3x2 world, Vector2 size, Color tint) => Calls.Add("sprite " + frame);
    public void DrawRect(in Matrix3x2 world, Vector2 size, Color color, float cornerRadius = 0) => Calls.Add("rect");
    public void DrawText(string text, in Matrix3x2 world, float fontSize, Color color, TextAlign align) => Calls.Add("text " + text);
    /// <summary>
    /// Gives each character half the font size, without any font: 4 characters at size 10 measure
    /// 20.
    /// </summary>
    public float MeasureText(string text, float fontSize) => text.Length * fontSize * 0.5f;
    /// <summary>
    /// Code that asks first will treat any frame name as present.
    /// </summary>
    public bool HasFrame(string frame) => true;
    public void PushClip(RectF worldRect) => Calls.Add($"clip {worldRect.X},{worldRect.Y},{worldRect.Width},{worldRect.Height}");
    public void PopClip() => Calls.Add("unclip");
}
