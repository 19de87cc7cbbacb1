namespace Tallowick.Game.Words;

/// <summary>A table that can lay its children out again (after their texts changed size).</summary>
public interface ITableLayout
{
    void Reposition();
}
