/*
 * Repositions a table at the end of the frame in which the node starts or the host's localizer
 * announces a language change, listening only while the node is active.
 */
using System.Collections;
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;
using Tallowick.Engine.Widgets;

namespace Tallowick.Game.Words;

/// <summary>Lays a table out again once new interface texts have reached its labels (they change size).</summary>
public sealed class UpdateTableOnLocalize : Node
{
    /// <summary>
    /// The host subscribed to, kept so that deactivation unsubscribes from that same one.
    /// </summary>
    private GameHost? _listening;

    public UpdateTableOnLocalize(Table? table = null) : base(nameof(UpdateTableOnLocalize)) => this.table = table;

    public Table? table { get; set; }

    protected override void OnStart() => Refresh();

    protected override void OnActivated()
    {
        if (Host is not { } host) return;
        _listening = host;
        host.Localizer.LanguageChanged += Refresh;
    }

    protected override void OnDeactivated()
    {
        if (_listening is not null) _listening.Localizer.LanguageChanged -= Refresh;
        _listening = null;
    }

    private void Refresh()
    {
        if (ActiveInHierarchy) StartRoutine(RepositionAtEndOfFrame());
    }

    private IEnumerator RepositionAtEndOfFrame()
    {
        // Labels take their new texts during the frame; measuring earlier could use the old sizes.
        yield return WaitForEndOfFrame.Instance;
        table?.Reposition();
    }
}
