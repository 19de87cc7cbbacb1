/*
 * Puts the advert consent question to the player and stores the reply in two integer preferences,
 * one for having answered and one for the choice. AdsManager calls ShowIfNeeded when the game list
 * appears; it checks the stored answer, the scene's popup and the region, then hands the popup to
 * Menus. From there the buttons drive it: the terms button reveals Decline, while OK and Decline
 * both end in Answer, which saves and hides the popup.
 */
using System.Numerics;
using Tallowick.Engine.Content;
using Tallowick.Engine.Core;
using Tallowick.Engine.Input;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Backend;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;

namespace Tallowick.Game.Ads;

/// <summary>
/// Asks players in the listed countries, once, whether adverts may be personalised. Declining is
/// offered only after the terms were opened.
/// </summary>
public sealed class GDPRPopup : MenuView
{
    /// <summary>
    /// Preference that reads 0 while the question is open; Answer sets it to 1 whichever way the
    /// player chose.
    /// </summary>
    public const string AnsweredKey = "GDPR";

    /// <summary>The countries whose players are asked.</summary>
    public static readonly IReadOnlySet<string> Countries = new HashSet<string>(StringComparer.Ordinal)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "GB",
    };


    public GDPRPopup() : base("gdprPopup")
    {
        Depth = OnlineScene.OverlayDepth;
        Interactive = true;
        var centre = GameHost.CanvasSize / 2;
        AddChild(new Backdrop(GameHost.CanvasSize, new Engine.Rendering.Color(0, 0, 0, 120), 0, "Dim") { Position = centre });
        AddChild(new Backdrop(new Vector2(620, 720), ScreenStyle.Cell, 32, "Panel") { Position = centre, Depth = 1 });
        AddChild(new Label("", 48f, "Title") { Key = "gdpr-title", Position = centre + new Vector2(0, 290), Color = ScreenStyle.CellText, Bold = true, Depth = 2 });
        AddChild(new Label("", 32f, "Text") { Key = "gdpr-text", Position = centre + new Vector2(0, 140), Color = ScreenStyle.CellText, MaxWidth = 540, Depth = 2 });
        termsButton = AddButton("Read the terms", ScreenStyle.Blue, centre + new Vector2(0, -40));
        okButton = AddButton("OK", ScreenStyle.Green, centre + new Vector2(0, -160));
        declineButton = AddButton("Decline", ScreenStyle.Grey, centre + new Vector2(0, -280));
        termsButton.Clicked += TermsTapped;
        okButton.Clicked += () => Answer(nonPersonal: false);
        declineButton.Clicked += () => Answer(nonPersonal: true);
        // Runs at each showing, so a popup shown again hides Decline until TermsTapped brings it
        // back.
        OnViewWillAppear += () => declineButton.SetActive(false);
    }

    public readonly Button termsButton, okButton, declineButton;

    private Button AddButton(string key, Engine.Rendering.Color colour, Vector2 at)
    {
        // The node name is the key without its spaces, so "Read the terms" gives
        // "ReadthetermsButton"; the caption starts empty and is tied to the text key instead.
        var button = AddChild(ScreenStyle.MakeButton("", new Vector2(360, 90), colour, key.Replace(" ", "", StringComparison.Ordinal) + "Button"));
        button.Label.Key = key;
        button.Position = at;
        button.Depth = 2;
        return button;
    }

    protected override bool OnPointerDown(PointerEvent e) => true;

    /// <summary>The consent question is still open for a player in this region (it comes before anything else the game list shows).</summary>
    public static bool AsksConsent(SceneContext scene, Prefs prefs, string region) =>
        prefs.GetInt(AnsweredKey) == 0 && scene.GDPRPopup is not null && Countries.Contains(region);

    /// <summary>Shows the popup of <paramref name="scene"/> when the player has not answered yet and the country is one of the listed.</summary>
    public static bool ShowIfNeeded(SceneContext scene, Prefs prefs, string region)
    {
        if (prefs.GetInt(AnsweredKey) != 0 || scene.GDPRPopup is not { } popup) return false;
        // The match is exact and case-sensitive: "DE" is asked, while "de" or the empty region
        // AdsManager passes when there is no language manager is not. Nothing is stored here, so
        // the check runs again next time.
        if (!Countries.Contains(region))
        {
            Log.Info("GDPC: Country " + region + " is NOT member of EU");
            return false;
        }
        Log.Info("GDPC: Country " + region + " is member of EU");
        scene.Menus?.ShowPopup(popup);
        return true;
    }

    private void TermsTapped()
    {
        var language = this.Scene.LanguageManager?.Device.Language.ToLanguageCode() ?? "en";
        SettingsView.Open(this.Scene, this.Localize("gdpr.url") + "?language=" + language);
        declineButton.SetActive(true);
    }

    private void Answer(bool nonPersonal)
    {
        if (Host is { } host) host.Prefs.SetInt(AnsweredKey, 1);
        // Both branches write the same preference, 1 for declined and 0 for accepted, so the
        // choice is kept even in a scene without an AdsManager. The key here must stay equal to
        // the one in AdsManager.GDPR_NonPersonalAds.
        if (this.Scene.AdsManager is { } ads) ads.GDPR_NonPersonalAds = nonPersonal;
        else Host?.Prefs.SetInt("GDPR_NonPersonalAds", nonPersonal ? 1 : 0);
        this.Scene.Menus?.HidePopup(this);
    }
}
