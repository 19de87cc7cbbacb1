/*
 * Checks the word check screen that opens over a match: typing on its own keys or a keyboard,
 * looking the word up in the match's dictionary, and going back. Open builds the match and opens
 * the screen through the match's button, and Type then taps the on-screen keys. The shipped lists
 * come from the cache in ShippedWordLists, whose look-ups reuse buffers, so these tests must not
 * run beside others that use the same lists.
 */
using Tallowick.Game.Screens;
using Tallowick.Game.Tests.Solver;

namespace Tallowick.Game.Tests.Tracing;

[Collection(SerialMatchScreen.Name)]
public sealed class WordlistViewTests
{
    /// <summary>
    /// Returns the harness undisposed, so the caller has to dispose it. The view starts inactive
    /// and is handed to the match screen before the click, because the button opens whatever view
    /// the screen holds.
    /// </summary>
    private static (MatchScreenHarness H, WordlistView View) Open(WordList? list = null)
    {
        var h = MatchScreenHarness.WithBoard(list ?? MatchScreenHarness.Words("CAT", "DOG"), "CATSUN");
        var view = h.host.Root.AddChild(new WordlistView { matchView = h.screen });
        view.SetActive(false);
        h.screen.wordlistView = view;
        h.screen.wordCheckButton.Click();
        h.Deliver();
        return (h, view);
    }

    /// <summary>
    /// Finds a key by the name "Key" plus the letter, so the word must be written in the capitals
    /// the keys are named with. Each tap is delivered in its own frame, which keeps the letters in
    /// order.
    /// </summary>
    private static void Type(MatchScreenHarness h, WordlistView view, string word)
    {
        foreach (var letter in word)
        {
            var key = (MatchScreenButton)view.Find("Key" + letter)!;
            h.host.Input.PointerDown(key.WorldPosition);
            h.host.Input.PointerUp(key.WorldPosition);
            h.Deliver();
        }
    }

    [Theory]
    [InlineData("CAT", "CAT is valid", true)]
    [InlineData("CAX", "CAX is NOT valid", false)]
    public void A_typed_word_is_looked_up_in_the_open_matchs_dictionary(string word, string result, bool valid)
    {
        var (h, view) = Open();
        using var _ = h;
        Assert.True(view.ActiveInHierarchy);
        Assert.Equal("Search...", view.input.placeholder);
        Assert.Equal("Check word", view.title);
        Type(h, view, word);
        Assert.Equal(word, view.input.text);
        view.checkButton.Click();
        Assert.Equal(result, view.result);
        Assert.Equal(valid, view.validIcon);
        Assert.Equal(!valid, view.invalidIcon);
    }

    /// <summary>
    /// The result line shows the word in capitals with its accents kept, and ß stays as it is:
    /// "Straße" gives STRAßE.
    /// </summary>
    [Theory]
    [InlineData("fr", "été", "ÉTÉ is valid", true)]
    [InlineData("fr", "Noël", "NOËL is valid", true)]
    [InlineData("de", "Straße", "STRAßE is valid", true)]
    [InlineData("es", "niño", "NIÑO is valid", true)]
    [InlineData("pt", "coração", "CORAÇÃO is valid", true)]
    [InlineData("en", "café", "CAFÉ is NOT valid", false)]
    [InlineData("de", "München", "MÜNCHEN is NOT valid", false)]
    public void A_keyboard_types_into_the_tapped_input_and_letters_without_a_tile_fold_as_the_tiles_write_them(string code, string typed, string result, bool valid)
    {
        var (h, view) = Open(ShippedWordLists.Get(code));
        using var _ = h;
        // Text sent before the input is tapped has no focus to go to and must be dropped.
        h.host.Input.TypeText("x");
        h.Deliver();
        Assert.Equal("", view.input.text);

        h.host.Input.PointerDown(view.input.WorldPosition);
        h.host.Input.PointerUp(view.input.WorldPosition);
        h.Deliver();
        // The trailing 1 must not reach the word: the expected results carry no digit. Submit runs
        // the check without the check button.
        h.host.Input.TypeText(typed + "1");
        h.host.Input.Submit();
        h.Deliver();
        Assert.Equal(result, view.result);
        Assert.Equal(valid, view.validIcon);
        Assert.Equal(!valid, view.invalidIcon);

        // Leaving must give up the text focus, or later typing would still go to the hidden input.
        view.BackToGame();
        Assert.False(h.host.Input.HasTextFocus);
    }

    [Fact]
    public void Empty_input_shows_no_result_and_no_icon()
    {
        var (h, view) = Open();
        using var _ = h;
        Type(h, view, "C");
        // One delete takes away the only letter, so CheckWord runs on an empty input.
        view.deleteButton.Click();
        view.CheckWord();
        Assert.Equal("", view.result);
        Assert.False(view.validIcon || view.invalidIcon);
    }

    [Fact]
    public void Checking_does_nothing_before_the_screen_was_opened_and_back_returns_to_the_match()
    {
        using var h = MatchScreenHarness.WithBoard(MatchScreenHarness.Words("CAT"), "CATSUN");
        var view = h.host.Root.AddChild(new WordlistView { matchView = h.screen });
        view.input.text = "CAT";
        // CAT is in the match's dictionary, so the empty result shows that the view looks nothing
        // up until OpenWordCheck has run.
        view.CheckWord();
        Assert.Equal("", view.result);

        h.screen.wordlistView = view;
        h.screen.OpenWordCheck();
        view.BackToGame();
        h.host.Seconds(0.6f);
        Assert.False(view.ActiveInHierarchy);
        Assert.True(h.screen.ActiveInHierarchy);
    }
}
