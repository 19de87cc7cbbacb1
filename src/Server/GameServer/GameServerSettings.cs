using Microsoft.Extensions.Configuration;

namespace Tallowick.Server.GameServer;

/// <summary>Settings under "Tallowick:GameServer".</summary>
public sealed class GameServerSettings
{
    /// <summary>Hints a new player starts with.</summary>
    public int StartingHints { get; init; } = 5;

    /// <summary>What one completed advert view is worth.</summary>
    public int AdvertHints { get; init; } = 1;

    /// <summary>Hints per player and UTC day from every reward the server cannot check (advert views
    /// and achievements it takes on the client's word), all together.</summary>
    public int RewardHintsPerDay { get; init; } = 10;

    /// <summary>Words played for the server-checked achievement "37".</summary>
    public int WordsForWordsmith { get; init; } = 1000;

    public static GameServerSettings From(IConfiguration config)
    {
        var s = config.GetSection("Tallowick:GameServer");
        return new GameServerSettings
        {
            StartingHints = Math.Max(0, s.GetValue("StartingHints", 5)),
            AdvertHints = Math.Max(0, s.GetValue("AdvertHints", 1)),
            RewardHintsPerDay = Math.Max(0, s.GetValue("RewardHintsPerDay", 10)),
            WordsForWordsmith = Math.Max(1, s.GetValue("WordsForWordsmith", 1000)),
        };
    }
}
