namespace Tallowick.Game.Words;

/// <summary>
/// The interface font as the game sees it: a place to ask for glyphs ahead of time, so a renderer
/// can bake a dictionary's letters before the first tile shows them.
/// </summary>
public sealed class InterfaceFont
{
    private readonly Dictionary<int, HashSet<char>> _prepared = [];

    /// <summary>Raised with the characters (not yet prepared at that size) and the size in points.</summary>
    public event Action<string, int>? CharactersRequested;

    /// <summary>Asks for the glyphs of <paramref name="characters"/> at <paramref name="size"/>; repeats are ignored.</summary>
    public void RequestCharactersInTexture(string characters, int size)
    {
        ArgumentNullException.ThrowIfNull(characters);
        if (!_prepared.TryGetValue(size, out var set)) _prepared[size] = set = [];
        var fresh = new string(characters.Where(set.Add).ToArray());
        if (fresh.Length > 0) CharactersRequested?.Invoke(fresh, size);
    }

    public bool HasCharacters(string characters, int size) =>
        _prepared.TryGetValue(size, out var set) && characters.All(set.Contains);
}
