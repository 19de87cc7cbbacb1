namespace Tallowick.Game.Words;

/// <summary>An <see cref="ITextWidget"/> over any widget's text, given how to read and write it.</summary>
public sealed class TextAccess(Func<string> get, Action<string> set) : ITextWidget
{
    public string Text
    {
        get => get();
        set => set(value);
    }
}
