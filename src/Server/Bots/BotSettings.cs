using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;

namespace Tallowick.Server.Bots;

/// <summary>Settings under "Tallowick:Bots".</summary>
public sealed class BotSettings
{
    /// <summary>The header that carries the bot driver's credential.</summary>
    public const string DriverHeader = "Qxbotdriver";

    /// <summary>The bot driver's credential; empty closes the bot driver's endpoints to everyone.</summary>
    public string DriverKey { get; init; } = "";

    /// <summary>Bot accounts kept ready (created at start when fewer exist).</summary>
    public int Accounts { get; init; } = 3;

    /// <summary>Difficulty (0 weakest to 100 strongest) of the bot accounts created at start.</summary>
    public int Difficulty { get; init; } = 50;

    public static BotSettings From(IConfiguration config)
    {
        var s = config.GetSection("Tallowick:Bots");
        return new BotSettings
        {
            DriverKey = s["DriverKey"] ?? "",
            Accounts = Math.Clamp(s.GetValue("Accounts", 3), 0, BotAccounts.Names.Length),
            Difficulty = Math.Clamp(s.GetValue("Difficulty", 50), 0, 100),
        };
    }

    /// <summary>True when the request carries the configured driver credential.</summary>
    public bool IsDriver(HttpContext http)
    {
        if (DriverKey.Length == 0) return false;
        var given = http.Request.Headers[DriverHeader].ToString();
        if (given.Length == 0) return false;
        // compare digests so the time taken says nothing about the key
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(DriverKey)));
    }
}
