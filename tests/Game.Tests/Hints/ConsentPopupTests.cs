/*
 * Runs the consent popup through one region per row and checks whether it appears, what the answer
 * stores and that it does not come back. Where decline is true, the terms have to be opened first,
 * since that is what reveals the decline button.
 */
using Tallowick.Game.Ads;
using Tallowick.Game.Tests.Backend;
using Tallowick.Game.Tests.Tracing;

namespace Tallowick.Game.Tests.Hints;

/// <summary>The advert consent question: asked once, in the listed countries only, declining only after the terms.</summary>
public sealed class ConsentPopupTests
{
    [Theory]
    [InlineData("SE", true, true)]
    [InlineData("GB", true, false)]
    [InlineData("BR", false, false)]
    [InlineData("", false, false)]
    public void The_consent_popup_asks_once_in_the_listed_countries(string region, bool asked, bool decline)
    {
        using var h = new ClientHarness();
        var popup = h.Menus.AddChild(new GDPRPopup());
        h.Menus.popups.Add(popup);
        // Hidden first, so that only ShowIfNeeded can make it the top popup.
        h.Menus.HidePopup(popup);
        var prefs = h.Host.Prefs;

        Assert.Equal(asked, GDPRPopup.ShowIfNeeded(h.Scene, prefs, region));
        Assert.Equal(asked, h.Menus.TopPopup == popup);
        if (!asked)
        {
            // Without a question no answer may be stored.
            Assert.False(prefs.HasKey(GDPRPopup.AnsweredKey));
            return;
        }
        Assert.False(popup.declineButton.ActiveInHierarchy);
        if (decline)
        {
            popup.termsButton.Click();
            Assert.True(popup.declineButton.ActiveInHierarchy);
            popup.declineButton.Click();
        }
        else popup.okButton.Click();
        Assert.Null(h.Menus.TopPopup);
        // Either button marks the question as answered; only declining sets the second value, so
        // SE gives (1, 1) and GB (1, 0).
        Assert.Equal((1, decline ? 1 : 0), (prefs.GetInt(GDPRPopup.AnsweredKey), prefs.GetInt("GDPR_NonPersonalAds")));
        Assert.False(GDPRPopup.ShowIfNeeded(h.Scene, prefs, region));
    }
}
