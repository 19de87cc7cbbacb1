namespace Tallowick.Engine.Input;

/// <summary>A node that takes typed text while it has the keyboard focus.</summary>
public interface ITextInputTarget
{
    void ReceiveText(string text);
    void ReceiveBackspace();

    /// <summary>Enter was pressed.</summary>
    void ReceiveSubmit();

    void FocusChanged(bool focused);
}
