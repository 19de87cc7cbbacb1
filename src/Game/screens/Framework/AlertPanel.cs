using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Game.Backend;

namespace Tallowick.Game.Screens;

/// <summary>
/// Shows one <see cref="AlertModel"/> at a time, above everything, from a stack of pending alerts:
/// a new alert covers the one on screen, and closing it brings the earlier one back.
/// </summary>
public sealed partial class AlertPanel : Node
{
    private static readonly PerHost<AlertPanel> Instances = new();
    private static readonly PerHost<List<AlertModel>> Lists = new(() => []);
    private long _backHandledFrame = -1;

    /// <summary>In front of every screen and popup.</summary>
    public const float AlertDepth = 1000f;

    public AlertPanel() : base("AlertPanel")
    {
        Depth = AlertDepth;
        Size = GameHost.CanvasSize;
        Pivot = Vector2.Zero;
        // The panel swallows pointer presses so nothing behind a blocking alert can be tapped.
        Interactive = true;
        BuildVisuals();
        SetActive(false);
    }

    /// <summary>The pending alerts in the order shown; the last is on screen.</summary>
    public static List<AlertModel> list => Lists.Value!;

    /// <summary>The alert on screen, or null.</summary>
    public static AlertModel? Current => list.Count > 0 ? list[^1] : null;

    public static bool IsShowing => list.Count > 0;

    /// <summary>
    /// The panel of this scene: the one kept from the first use, else one found under the menus
    /// (inactive ones included), else a new one under the scene's root.
    /// </summary>
    public static AlertPanel instance
    {
        get
        {
            var panel = Instances.Value;
            if (panel is not null) return panel;
            panel = Menus.instance?.FindOfType<AlertPanel>()
                ?? GameHost.Current?.Root.FindOfType<AlertPanel>();
            if (panel is null)
            {
                panel = new AlertPanel();
                (Menus.instance as Node ?? GameHost.Current?.Root)?.AddChild(panel);
            }
            Instances.Value = panel;
            return panel;
        }
    }

    /// <summary>What the panel shows now; the widgets are set from it.</summary>
    public string titleText { get; private set; } = string.Empty;
    public string messageText { get; private set; } = string.Empty;
    public string positiveText { get; private set; } = string.Empty;
    public string negativeText { get; private set; } = string.Empty;
    public bool positiveButtonShown { get; private set; }
    public bool negativeButtonShown { get; private set; }
    public bool closeButtonShown { get; private set; }
    public bool spinnerShown { get; private set; }

    /// <summary>Whether the back key of this frame belongs to the alert (shown, or just closed by that key).</summary>
    public static bool OwnsBackKey =>
        IsShowing || (Instances.Value is { } p && p.Host is { } h && p._backHandledFrame == h.Clock.FrameCount);

    public static void Show(AlertModel alertModel)
    {
        ArgumentNullException.ThrowIfNull(alertModel);
        var panel = instance;
        panel.SetActive(true);
        list.Add(alertModel);
        panel.Display();
    }

    public static void ClickedPositive()
    {
        var model = Current;
        if (model is null) return;
        model.positiveAction?.Invoke();
        Close(model);
    }

    public static void ClickedNegative()
    {
        var model = Current;
        if (model is null) return;
        model.negativeAction?.Invoke();
        Close(model);
    }

    /// <summary>The close button: takes the alert on screen down without running an action.</summary>
    public static void CloseLatestPopup()
    {
        var model = Current;
        if (model is not null) ClosePopup(model);
    }

    /// <summary>Closes the alert, or, for a spinner alert, swaps its buttons for the spinner.</summary>
    public static void Close(AlertModel alertModel)
    {
        if (!alertModel.omitCloseAndShowSpinner)
        {
            ClosePopup(alertModel);
            return;
        }
        if (!list.Contains(alertModel)) return;
        var panel = instance;
        if (ReferenceEquals(Current, alertModel))
        {
            panel.positiveButtonShown = false;
            panel.negativeButtonShown = false;
            panel.spinnerShown = true;
            panel.RefreshVisuals();
        }
    }

    /// <summary>Takes the alert off the stack; the alert below (if any) comes back.</summary>
    public static void ClosePopup(AlertModel alertModel)
    {
        if (!list.Remove(alertModel)) return;
        var panel = instance;
        if (list.Count == 0) panel.SetActive(false);
        else panel.Display();
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (Host is not null) Host.Input.Back += OnBackKey;
    }

    protected override void OnDeactivated()
    {
        if (Host is not null) Host.Input.Back -= OnBackKey;
        base.OnDeactivated();
    }

    protected override bool OnPointerDown(Engine.Input.PointerEvent e) => true;

    private void OnBackKey()
    {
        if (!IsShowing || Host is null) return;
        if (closeButtonShown)
        {
            _backHandledFrame = Host.Clock.FrameCount;
            CloseLatestPopup();
        }
        else if (positiveButtonShown && !negativeButtonShown)
        {
            _backHandledFrame = Host.Clock.FrameCount;
            ClickedPositive();
        }
        else
        {
            _backHandledFrame = Host.Clock.FrameCount;
        }
    }

    private void Display()
    {
        var model = Current;
        if (model is null)
        {
            SetActive(false);
            return;
        }
        titleText = model.title;
        messageText = model.message;
        positiveText = model.positiveLabelText;
        negativeText = model.negativeLabelText;
        positiveButtonShown = true;
        negativeButtonShown = model.showYesNo;
        closeButtonShown = model.showCloseButton;
        spinnerShown = false;
        RefreshVisuals();
    }

    partial void BuildVisuals();

    partial void RefreshVisuals();
}
