using Microsoft.Extensions.Configuration;

namespace Tallowick.Server.Leagues;

/// <summary>Settings under "Tallowick:Leagues".</summary>
public sealed class LeagueSettings
{
    /// <summary>How often the week's end is looked for; 0 turns the background run off (tests drive it).</summary>
    public int SweepSeconds { get; init; } = 60;

    public static LeagueSettings From(IConfiguration config) => new()
    {
        SweepSeconds = Math.Max(0, config.GetSection("Tallowick:Leagues").GetValue("SweepSeconds", 60)),
    };
}
