using System.Text.Json.Nodes;
using Tallowick.Game.Backend;
using Tallowick.Game.Match;
using Tallowick.Game.Tests.Match;
using Tallowick.Game.Tests.Tracing;

namespace Tallowick.Game.Tests.Bots;

/// <summary>The game server's answer to the candidates: only a word that was offered is played.</summary>
[Collection(SerialMatchScreen.Name)]
public sealed class BotMoveTests
{
    private static readonly string[] Rows = ["------", "------", "------", "------", "------", "DOGXYZ", "CATQRS"];

    [Theory]
    [InlineData("CAT", true)]
    [InlineData("DOG", false)]   // on the board, but never offered
    [InlineData("", false)]
    public void Only_an_offered_word_is_traced_and_submitted(string answer, bool played)
    {
        using var f = new BoardFixture(MatchWordLists.Make(["CAT", "DOG"]));
        f.Load(Rows);
        var cat = new List<Box> { f.At(0, 0), f.At(1, 0), f.At(2, 0) };
        f.Board.candidates = [new WordInfo<Box>("CAT", cat, 5, 0, 0)];

        f.Board.DidChooseWord(new JsonObject { ["word"] = answer }, new HttpResult("", "", ""), new WWWFormWithChecksum());
        f.StepUntilSettled();

        if (!played)
        {
            Assert.Equal(Rows, f.Rows());
            Assert.Empty(f.Board.boxesToTake ?? []);
            return;
        }
        Assert.Equal([[0, 0], [1, 0], [2, 0]], f.Board.boxesToTake!.Select(b => b.ToArray()));
        // CAT's tiles are gone and DOG fell into their place.
        Assert.Equal("DOGQRS", f.Rows()[^1]);
    }
}
