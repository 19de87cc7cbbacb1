using Tallowick.Game.Screens;

namespace Tallowick.Game.Tests.Tracing;

[Collection(SerialMatchScreen.Name)]
public sealed class WordlistViewTests
{
    private static (MatchScreenHarness H, WordlistView View) Open()
    {
        var h = MatchScreenHarness.WithBoard(MatchScreenHarness.Words("CAT", "DOG"), "CATSUN");
        var view = h.host.Root.AddChild(new WordlistView { matchView = h.screen });
        view.SetActive(false);
        h.screen.wordlistView = view;
        h.screen.wordCheckButton.Click();
        h.Deliver();
        return (h, view);
    }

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
        Type(h, view, word);
        Assert.Equal(word, view.input.text);
        view.checkButton.Click();
        Assert.Equal(result, view.result);
        Assert.Equal(valid, view.validIcon);
        Assert.Equal(!valid, view.invalidIcon);
    }

    /// <summary>The computer's keyboard: letters (in either case), Backspace and Enter, as the
    /// screen's keys and buttons do; characters outside the alphabet are dropped. Back on the
    /// match the keyboard types nothing there.</summary>
    [Fact]
    public void The_keyboard_types_erases_and_checks_under_the_screens_title()
    {
        var (h, view) = Open();
        using var _ = h;
        h.host.Seconds(0.6f);
        Assert.Equal("Check word", view.title);

        h.host.Input.TypeText("ca1x");
        h.Deliver();
        Assert.Equal("CAX", view.input.text);
        h.host.Input.Backspace();
        h.host.Input.TypeText("t");
        h.host.Input.Submit();
        h.Deliver();
        Assert.Equal(("CAT", "CAT is valid", true), (view.input.text, view.result, view.validIcon));

        view.BackToGame();
        h.host.Seconds(0.6f);
        h.host.Input.TypeText("dog");
        h.Deliver();
        Assert.Equal("CAT", view.input.text);
        Assert.False(h.host.Input.HasTextFocus);
    }

    [Fact]
    public void Empty_input_shows_no_result_and_no_icon()
    {
        var (h, view) = Open();
        using var _ = h;
        Type(h, view, "C");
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
