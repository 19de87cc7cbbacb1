using System.Collections;
using System.Globalization;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Timing;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Words;

/// <summary>
/// Fills a placeholder of a localised label with a live value: once the label has its text for the
/// frame, every occurrence of <see cref="key"/> in it is replaced by the current value of <see cref="source"/>.
/// Finds its label in its parent when none is given.
/// </summary>
public sealed class LocalizeReplace : Node
{
    private GameHost? _listening;

    public LocalizeReplace() : base(nameof(LocalizeReplace)) { }

    /// <summary>The placeholder to replace, e.g. "%@".</summary>
    public string key { get; set; } = string.Empty;

    /// <summary>The bound property whose value goes in place of the placeholder.</summary>
    public Func<object?>? source { get; set; }

    public Label? label { get; set; }

    protected override void OnStart() => Refresh();

    protected override void OnActivated()
    {
        label ??= Parent as Label;
        if (Host is { } host)
        {
            _listening = host;
            host.Localizer.LanguageChanged += Refresh;
        }
        Refresh();
    }

    protected override void OnDeactivated()
    {
        if (_listening is not null) _listening.Localizer.LanguageChanged -= Refresh;
        _listening = null;
    }

    /// <summary>Replaces the placeholder again at the end of this frame.</summary>
    public void Refresh()
    {
        if (ActiveInHierarchy) StartRoutine(ReplaceAtEndOfFrame());
    }

    private IEnumerator ReplaceAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        if (label is null || source is null)
        {
            Log.Error("Missing label or source");
            yield break;
        }
        if (key.Length == 0) yield break;
        var value = Convert.ToString(source(), CultureInfo.CurrentCulture) ?? string.Empty;
        label.Text = label.Text.Replace(key, value, StringComparison.Ordinal);
    }
}
