using Tallowick.Game.Match;

namespace Tallowick.Cli;

internal sealed class BoardCommand : ICliCommand
{
    public string Name => "board";
    public string Usage => "LANG SEED";
    public string Summary => "the board generated from SEED, top row first";

    public int Run(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out var seed))
        {
            Console.Error.WriteLine("usage: board " + Usage + " (SEED a 32-bit integer)");
            return 2;
        }
        var list = MatchDevice.OpenList(args[0]);
        if (list is null) return 1;
        using var device = new MatchDevice(list, "1", "1", "2", "");
        var generator = device.Board.levelGenerator;
        generator.Init(seed);
        for (var r = LevelGenerator.MAX_ROWS - 1; r >= 0; r--)
        {
            var row = "";
            for (var c = 0; c < LevelGenerator.MAX_COLUMNS; c++) row += generator.LetterAtRowAndColumn(r, c);
            Console.WriteLine(row);
        }
        return 0;
    }
}
