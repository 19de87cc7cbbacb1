using System.Numerics;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Modes;
using Tallowick.Game.Words;

namespace Tallowick.Game.Screens;

/// <summary>
/// The choice of the game language (the language of new games and of the daily puzzle): one row
/// per supported language, with its flag and its own name; the selected one is marked.
/// </summary>
public sealed class LanguageView : MenuView
{
    private readonly List<LanguageButton> _buttons = [];

    public LanguageView() : base("languageView")
    {
        titleLabel = ScreenStyle.AddFrame(this, "");
        titleLabel.Key = "Game language";
        backButton = ScreenStyle.AddBackButton(this);
        backButton.Clicked += BackButtonTapped;
        backButton.AddChild(new BackKeyBinding());
        languageTable = AddChild(new Node("LanguageTable") { Position = new Vector2(GameHost.CanvasSize.X / 2, GameHost.CanvasSize.Y - ScreenStyle.HeaderHeight - 30) });
        OnViewWillAppear += MarkSelected;
    }

    public readonly Button backButton;
    public readonly Label titleLabel;
    public readonly Node languageTable;

    /// <summary>The rows choose the interface language instead of the game language (until the screen is left).</summary>
    public bool choosingInterfaceLanguage
    {
        get => _interface;
        set
        {
            _interface = value;
            titleLabel.Key = value ? "Interface language" : "Game language";
            MarkSelected();
        }
    }

    private bool _interface;

    /// <summary>The view to go back to; the settings screen unless another screen said otherwise.</summary>
    public MenuView? fromView { get; private set; }

    public IReadOnlyList<LanguageButton> buttons => _buttons;


    public void SetFromView(MenuView view) => fromView = view;

    protected override void OnDeactivated()
    {
        // Other screens open this one for the game language only.
        if (_interface) choosingInterfaceLanguage = false;
        base.OnDeactivated();
    }

    protected override void OnStart()
    {
        base.OnStart();
        fromView ??= this.Scene.Menus?.settingsView;
        if (_buttons.Count == 0) BuildRows();
    }

    private void BuildRows()
    {
        var languages = LanguageManager.supportedLanguages;
        for (var i = 0; i < languages.Length; i++)
        {
            var position = ListPositions.Of(i, languages.Length);
            var button = languageTable.AddChild(new LanguageButton());
            button.Position = new Vector2(0, -LanguageButton.RowSize.Y / 2 - i * (LanguageButton.RowSize.Y + 6));
            button.Init(languages[i], position);
            _buttons.Add(button);
        }
        MarkSelected();
    }

    private void MarkSelected()
    {
        var code = _interface
            ? this.Scene.LanguageManager?.currentLanguage ?? "en"
            : this.Scene.WordListManager?.selectedLanguageCode ?? "en";
        foreach (var button in _buttons) button.SetSelected(button.code == code);
    }

    /// <summary>
    /// Makes a language the game language: the word list store keeps it, the backend hears of it,
    /// the daily puzzle information of that language is loaded, and the game list refreshes.
    /// Choosing the language already selected does all of it too.
    /// </summary>
    public void Choose(SystemLanguage language)
    {
        var code = LanguageManager.LanguageToCode(language);
        if (_interface)
        {
            if (Host is { } host) InterfaceLanguage.Choose(host, code);
            MarkSelected();
            BackButtonTapped();
            return;
        }
        if (this.Scene.WordListManager is { } store) store.selectedLanguageCode = code;
        Log.Info("LanguageView->Choose: " + code);
        if (this.Scene.LeagueCenter is { } center && center.me.user_id.Length > 0) center.SetLanguage(code);
        this.Scene.PuzzleManager?.LoadPuzzleInfo();
        this.Scene.RaiseGameLanguageChosen(code);
        MarkSelected();
        BackButtonTapped();
        MainView.NeedsToRefresh(this.Scene);
    }

    public void BackButtonTapped()
    {
        var target = fromView ?? this.Scene.Menus?.settingsView;
        if (target is not null && this.Scene.Menus is { } menus) menus.ShowSlidingRight(target);
    }
}
