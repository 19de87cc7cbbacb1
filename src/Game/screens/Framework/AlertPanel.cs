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

    /// <summary>The alert on screen in <paramref name="scene"/>, or null.</summary>
    public static AlertModel? CurrentOf(SceneContext scene) => scene.Alerts.Count > 0 ? scene.Alerts[^1] : null;

    /// <summary>
    /// The panel of <paramref name="scene"/>: the one kept from the first use, else one found under
    /// the menus (inactive ones included), else a new one under the scene's root.
    /// </summary>
    public static AlertPanel Of(SceneContext scene)
    {
        var panel = scene.AlertPanel;
        if (panel is not null) return panel;
        panel = scene.Menus?.FindOfType<AlertPanel>() ?? scene.Host.Root.FindOfType<AlertPanel>();
        if (panel is null)
        {
            panel = new AlertPanel();
            (scene.Menus as Node ?? scene.Host.Root).AddChild(panel);
        }
        scene.AlertPanel = panel;
        return panel;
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

    /// <summary>Whether the back key of this frame belongs to the alert of <paramref name="scene"/> (shown, or just closed by that key).</summary>
    public static bool OwnsBackKeyIn(SceneContext scene) =>
        scene.Alerts.Count > 0 || (scene.AlertPanel is { } p && p.Host is { } h && p._backHandledFrame == h.Clock.FrameCount);

    public static void Show(SceneContext scene, AlertModel alertModel)
    {
        ArgumentNullException.ThrowIfNull(alertModel);
        var panel = Of(scene);
        panel.SetActive(true);
        scene.Alerts.Add(alertModel);
        panel.Display(scene);
    }

    public static void ClickedPositive(SceneContext scene)
    {
        var model = CurrentOf(scene);
        if (model is null) return;
        model.positiveAction?.Invoke();
        Close(scene, model);
    }

    public static void ClickedNegative(SceneContext scene)
    {
        var model = CurrentOf(scene);
        if (model is null) return;
        model.negativeAction?.Invoke();
        Close(scene, model);
    }

    /// <summary>The close button: takes the alert on screen down without running an action.</summary>
    public static void CloseLatestPopup(SceneContext scene)
    {
        var model = CurrentOf(scene);
        if (model is not null) ClosePopup(scene, model);
    }

    /// <summary>Closes the alert, or, for a spinner alert, swaps its buttons for the spinner.</summary>
    public static void Close(SceneContext scene, AlertModel alertModel)
    {
        if (!alertModel.omitCloseAndShowSpinner)
        {
            ClosePopup(scene, alertModel);
            return;
        }
        if (!scene.Alerts.Contains(alertModel)) return;
        var panel = Of(scene);
        if (ReferenceEquals(CurrentOf(scene), alertModel))
        {
            panel.positiveButtonShown = false;
            panel.negativeButtonShown = false;
            panel.spinnerShown = true;
            panel.RefreshVisuals();
        }
    }

    /// <summary>Takes the alert off the stack; the alert below (if any) comes back.</summary>
    public static void ClosePopup(SceneContext scene, AlertModel alertModel)
    {
        if (!scene.Alerts.Remove(alertModel)) return;
        var panel = Of(scene);
        if (scene.Alerts.Count == 0) panel.SetActive(false);
        else panel.Display(scene);
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        if (Host is not null) WhileActive(() => Host.Input.Back += OnBackKey, () => Host.Input.Back -= OnBackKey);
    }


    protected override bool OnPointerDown(Engine.Input.PointerEvent e) => true;

    private void OnBackKey()
    {
        if (Host is null || this.Scene.Alerts.Count == 0) return;
        if (closeButtonShown)
        {
            _backHandledFrame = Host.Clock.FrameCount;
            CloseLatestPopup(this.Scene);
        }
        else if (positiveButtonShown && !negativeButtonShown)
        {
            _backHandledFrame = Host.Clock.FrameCount;
            ClickedPositive(this.Scene);
        }
        else
        {
            _backHandledFrame = Host.Clock.FrameCount;
        }
    }

    private void Display(SceneContext scene)
    {
        var model = CurrentOf(scene);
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
