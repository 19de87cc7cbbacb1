using System.Collections;
using Tallowick.Engine.Core;
using Tallowick.Engine.Timing;

namespace Tallowick.Game.Words;

/// <summary>Lays a table out again once new interface texts have reached its labels.</summary>
public sealed class UpdateTableOnLocalize : Node
{
    private LanguageManager? _listening;

    public UpdateTableOnLocalize(ITableLayout? table = null) : base(nameof(UpdateTableOnLocalize)) => this.table = table;

    public ITableLayout? table { get; set; }

    protected override void OnStart() => Refresh();

    protected override void OnActivated()
    {
        _listening = LanguageManager.instance;
        if (_listening is not null) _listening.LanguageChanged += Refresh;
    }

    protected override void OnDeactivated()
    {
        if (_listening is not null) _listening.LanguageChanged -= Refresh;
        _listening = null;
    }

    private void Refresh()
    {
        if (ActiveInHierarchy) StartRoutine(RepositionAtEndOfFrame());
    }

    private IEnumerator RepositionAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        table?.Reposition();
    }
}
