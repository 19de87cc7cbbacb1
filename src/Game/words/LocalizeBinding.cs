using Tallowick.Engine.Core;

namespace Tallowick.Game.Words;

/// <summary>
/// A label's localisation: shows the text of <see cref="key"/> when it starts, whenever it is
/// shown, and again whenever the interface texts change. Finds its label in its parent when none is given.
/// </summary>
public sealed class LocalizeBinding : Node
{
    private string _key = string.Empty;
    private LanguageManager? _listening;

    public LocalizeBinding(string key = "", ITextWidget? label = null) : base(nameof(LocalizeBinding))
    {
        _key = key;
        this.label = label;
    }

    public ITextWidget? label { get; set; }

    /// <summary>The text's key; changing it while shown shows the new text at once.</summary>
    public string key
    {
        get => _key;
        set
        {
            _key = value ?? string.Empty;
            if (ActiveInHierarchy) Apply();
        }
    }

    protected override void OnActivated()
    {
        label ??= Parent as ITextWidget;
        _listening = LanguageManager.instance;
        if (_listening is not null) _listening.LanguageChanged += Apply;
        Apply();
    }

    protected override void OnDeactivated()
    {
        if (_listening is not null) _listening.LanguageChanged -= Apply;
        _listening = null;
    }

    private void Apply()
    {
        if (label is not null && _key.Length > 0) label.Text = LanguageManager.Localize(_key);
    }
}
