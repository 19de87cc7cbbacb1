namespace Tallowick.Game.Screens;

public static class ListPositions
{
    /// <summary>The position of row <paramref name="index"/> in a list of <paramref name="count"/> rows.</summary>
    public static ListPosition Of(int index, int count) =>
        count <= 1 ? ListPosition.sole
        : index == 0 ? ListPosition.first
        : index == count - 1 ? ListPosition.last
        : ListPosition.middle;
}
