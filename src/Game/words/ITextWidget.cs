namespace Tallowick.Game.Words;

/// <summary>Something that shows a text the localisation components may set and rewrite.</summary>
public interface ITextWidget
{
    string Text { get; set; }
}
