using System.Numerics;

namespace Tallowick.Engine.Widgets;

/// <summary>A widget whose caption must stay inside it: its labels fit the box it gives them.</summary>
public interface ITextBox
{
    /// <summary>The room for <paramref name="label"/>, in the label's units.</summary>
    Vector2 TextBoxFor(Label label);
}
