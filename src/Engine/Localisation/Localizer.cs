namespace Tallowick.Engine.Localisation;

/// <summary>
/// The interface-text lookup of one host. The game's language manager sets <see cref="Lookup"/>;
/// labels ask <see cref="Get"/> each time they draw, so a change of language shows at once.
/// </summary>
public sealed class Localizer
{
    private Func<string, string>? _lookup;

    /// <summary>Key to text. Without one (or when it returns null/empty) the key itself is shown.</summary>
    public Func<string, string>? Lookup
    {
        get => _lookup;
        set
        {
            _lookup = value;
            RaiseLanguageChanged();
        }
    }

    /// <summary>Raised after the lookup changed or the language manager loaded other texts.</summary>
    public event Action? LanguageChanged;

    public string Get(string key)
    {
        if (string.IsNullOrEmpty(key) || _lookup is null) return key;
        var text = _lookup(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }

    /// <summary>Tells every listener that texts changed (the language manager calls this after loading).</summary>
    public void RaiseLanguageChanged() => LanguageChanged?.Invoke();
}
