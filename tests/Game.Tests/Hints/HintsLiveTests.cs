using Tallowick.Game.Ads;
using Tallowick.Game.Match;
using Tallowick.Game.Screens;
using Tallowick.Game.Words;
using Tallowick.Game.Tests.Tracing;

namespace Tallowick.Game.Tests.Hints;

/// <summary>Hints and the adverts that earn them, on Bo's match screen against the real servers.</summary>
public sealed class HintsLiveTests
{
    [Fact]
    public async Task A_used_hint_shows_real_words_and_dots_costs_one_on_the_server_and_comes_back_on_reopening()
    {
        await using var h = await HintsLiveHarness.StartAsync();
        var game = h.NewGame();
        h.OpenGame(game);
        var board = h.Board;
        var start = h.Com.me!.hints;
        Assert.True(start > 0);
        var buttons = h.Screen.hintControls;
        Assert.True(buttons.threeWordsButton.enabled && buttons.dotsButton.enabled);

        // The first tap of this user opens the pop-up; both at once cost one hint.
        buttons.threeWordsButton.Click();
        Assert.Same(h.Popup, h.Bo.Menus.TopPopup);
        Assert.Equal(0, h.Popup.page);
        Assert.True(board.gamePaused);
        h.Frames(1);
        Assert.True(h.Popup.dualButton.Enabled);
        h.Popup.dualButton.Click();
        Assert.Null(h.Bo.Menus.TopPopup);
        Assert.False(board.gamePaused);
        Assert.Equal(start - 1, h.Com.me.hints);
        Assert.True(board.threeDots && board.threeWordsActive);
        Assert.False(buttons.threeWordsButton.enabled || buttons.dotsButton.enabled);

        h.Bo.Until(() => board.threeWords.Length > 0, "the three words");
        var words = board.threeWords.Split('\n');
        Assert.InRange(words.Length, 1, 3);
        Assert.Equal(words.Length, words.Distinct().Count());
        foreach (var w in words)
        {
            Assert.True(board.wordList!.Contains(w), w + " is in the word list");
            Assert.True(h.OnBoard(w), w + " is on the board");
        }
        var shown = string.Join(" • ", words);
        h.Bo.Until(() => buttons.threeWordsLabel.isDone && buttons.threeWordsLabel.Text == shown, "the words revealed");
        Assert.Equal(start - 1, h.ServerHints());
        // Both at once: the words come on a card as well, which the player closes.
        var card = (HintNotePopup)h.Bo.Menus.threeWordsPopup!;
        Assert.Same(card, h.Bo.Menus.TopPopup);
        Assert.Equal(board.threeWords, card.textLabel.Text);
        card.closeButton.Click();
        Assert.Null(h.Bo.Menus.TopPopup);
        h.Frames(2);

        // The dots follow the traced path while it still leads to a longer word.
        board.FindPossibleWordsExtended();
        var longer = board.possibleWordListInfo!.First(i => i.word.Length >= 4);
        var prefix = longer.boxList.Take(longer.boxList.Count - 1).ToList();
        h.Trace(prefix);
        Assert.Equal((string.Concat(prefix.Select(b => b.letter)), true), (board.currentWord, board.aLongerMoveExists));
        h.Frames(1);
        Assert.StartsWith("¤¤¤" + board.currentWord, h.Screen.wordLabel.text, StringComparison.Ordinal);
        Assert.True(h.Screen.wordLabel.text.Length > 3 + board.currentWord.Length);

        // Both hints are in the stored state with this move; reopening in the same move shows them without the reveal.
        var state = h.StoredState(game);
        h.Bo.Until(() => (state = h.StoredState(game))?.hintB?.move == 0 && state.hintA?.data.Length > 0, "the stored hints");
        Assert.Equal((string.Join(" ", words), 0), (state!.hintA!.data, state.hintA.move));
        h.OpenGame(game);
        Assert.Equal(string.Join("\n", words), board.threeWords);
        Assert.True(board.threeDots);
        Assert.False(board.threeWordsActive);
        h.Frames(2);
        Assert.Equal(shown, buttons.threeWordsLabel.Text);
        Assert.Equal(start - 1, h.ServerHints());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public async Task Without_hints_the_button_offers_the_advert_and_only_a_watched_one_adds_the_servers_grant(bool watched, int granted)
    {
        await using var h = await HintsLiveHarness.StartAsync();
        var com = h.Com;
        var start = com.me!.hints;
        var replies = 0;
        com.OnAddHintsSucceeded += (_, _, _) => replies++;
        for (var i = 1; i <= start; i++)
        {
            com.ConsumeHint();
            h.Bo.Until(() => replies == i, "a hint used");
        }
        Assert.Equal(0, h.ServerHints());
        h.Bo.Host.Prefs.SetInt(HintControls.TappedBeforeKey(h.BoId), 1);
        var board = h.Board;
        board.state = GameBoard.GameState.GAME_MYTURN;
        board.UpdateHintButton();

        // No hint left: the button uses nothing and opens the advert page.
        h.Screen.hintControls.dotsButton.Click();
        Assert.False(board.threeDots);
        Assert.Same(h.Popup, h.Bo.Menus.TopPopup);
        Assert.Equal(1, h.Popup.page);
        h.Frames(1);
        Assert.False(h.Popup.dotsButton.Enabled || h.Popup.threeWordsButton.Enabled || h.Popup.dualButton.Enabled);
        var advert = h.Popup.advert;
        Assert.True(advert.parent.Visible);
        Assert.False(advert.spinner.Visible);
        Assert.Equal("1 hint", advert.label.Text);

        advert.button.Click();
        Assert.False(advert.button.Enabled);
        var view = ((HouseAdVideo)h.Bo.Scene.AdsManager!.rewardBasedVideo!).View!;
        Assert.True(view.ActiveInHierarchy);
        if (watched) h.Bo.Until(() => view.rewardEarned, "the end of the advert");
        else h.Frames(10);
        Assert.Equal(watched, view.rewardEarned);
        view.closeButton.Click();
        Assert.False(view.ActiveInHierarchy);
        Assert.True(advert.button.Enabled);
        // The next advert is ready for the next showing.
        Assert.True(h.Bo.Scene.AdsManager.RewardBasedVideoAvailable());
        Assert.NotSame(view, ((HouseAdVideo)h.Bo.Scene.AdsManager.rewardBasedVideo!).View);

        if (watched)
        {
            h.Bo.Until(() => com.me.hints == granted, "the server's grant");
            // A card says what the advert brought; closing it leads back to the hint pop-up.
            var card = (HintNotePopup)h.Bo.Menus.redeemHintsPopup!;
            h.Bo.Until(() => h.Bo.Menus.TopPopup == card, "the reward card");
            Assert.Equal(h.Bo.Scene.Localize("You got 1 hint"), card.textLabel.Text);
            card.closeButton.Click();
            Assert.Same(h.Popup, h.Bo.Menus.TopPopup);
        }
        Assert.Equal(granted, h.ServerHints());
        Assert.Equal(granted, com.me.hints);
        h.Bo.Until(() => h.Popup.hintsLabel.showValue == granted, "the count on the pop-up");
    }

    /// <summary>The server grants a day's advert hints up to its cap; the advert that used up the
    /// last one leaves the pop-up offering no more (it says so on both pages) until the next day.</summary>
    [Fact]
    public async Task After_the_days_last_advert_hint_the_pop_up_offers_no_more()
    {
        await using var h = await HintsLiveHarness.StartAsync("--Tallowick:GameServer:RewardHintsPerDay=1");
        var com = h.Com;
        Assert.Equal(1, com.me!.advert_hints_left);
        h.Bo.Host.Prefs.SetInt(HintControls.TappedBeforeKey(h.BoId), 1);
        var board = h.Board;
        board.state = GameBoard.GameState.GAME_MYTURN;
        h.Bo.Use();
        h.Popup.Open(board);
        h.Popup.ShowPage(1);
        h.Frames(2);
        var advert = h.Popup.advert;
        h.Bo.Until(() => advert.parent.Visible, "a loaded advert");
        Assert.True(advert.button.Visible);
        Assert.Equal(h.Bo.Scene.Localize("Watch a video to get a hint"), h.Popup.advertText.Text);

        var before = com.me.hints;
        advert.button.Click();
        var view = ((HouseAdVideo)h.Bo.Scene.AdsManager!.rewardBasedVideo!).View!;
        h.Bo.Until(() => view.rewardEarned, "the end of the advert");
        view.closeButton.Click();
        h.Bo.Until(() => com.me.hints == before + 1, "the server's grant");
        var card = (HintNotePopup)h.Bo.Menus.redeemHintsPopup!;
        h.Bo.Until(() => h.Bo.Menus.TopPopup == card, "the reward card");
        card.closeButton.Click();
        h.Frames(2);

        Assert.Equal(0, com.me.advert_hints_left);
        Assert.False(advert.button.Visible);
        Assert.Equal(h.Bo.Scene.Localize("no-more-advert-hints"), h.Popup.advertText.Text);
        h.Popup.ShowPage(0);
        h.Frames(1);
        Assert.Equal(h.Bo.Scene.Localize("no-more-advert-hints"), h.Popup.morePageButton.Label.Text);
    }

    /// <summary>The first time a player takes the dots alone a card says what they mean; only that once.</summary>
    [Fact]
    public async Task The_first_dots_hint_alone_explains_the_dots_once()
    {
        await using var h = await HintsLiveHarness.StartAsync();
        var game = h.NewGame();
        h.OpenGame(game);
        h.Bo.Host.Prefs.SetInt(HintControls.TappedBeforeKey(h.BoId), 1);
        var card = (HintNotePopup)h.Bo.Menus.followTheDotsPopup!;

        h.Screen.hintControls.dotsButton.Click();
        h.Frames(2);
        Assert.True(h.Board.threeDots);
        Assert.Same(card, h.Bo.Menus.TopPopup);
        Assert.Equal(h.Bo.Scene.Localize("hint-dots-text"), card.textLabel.Text);
        card.closeButton.Click();
        Assert.Equal(1, h.Bo.Host.Prefs.GetInt(HintNotes.DotsShownKey(h.BoId)));

        // Reopened in the same move the dots are back on, without the card.
        h.Bo.Until(() => h.StoredState(game)?.hintB?.move == 0, "the stored dots");
        h.OpenGame(game);
        h.Frames(2);
        Assert.True(h.Board.threeDots);
        Assert.Null(h.Bo.Menus.TopPopup);
    }
}
