namespace Tallowick.Game.Screens;

/// <summary>Where a row sits in its list, which picks its background's rounded corners.</summary>
public enum ListPosition { first = 0, middle = 1, last = 2, sole = 3 }

public static class ListPositions
{
    /// <summary>The position of row <paramref name="index"/> in a list of <paramref name="count"/> rows.</summary>
    public static ListPosition Of(int index, int count) =>
        count <= 1 ? ListPosition.sole
        : index == 0 ? ListPosition.first
        : index == count - 1 ? ListPosition.last
        : ListPosition.middle;
}
