/*
 * Reads user rows and holds the shared rules for names, email addresses and ids. The queries run
 * on the caller's connection and, when one is passed, inside its transaction. The text helpers
 * touch no storage: some judge input, while the key helpers only fold it for comparison and reject
 * nothing, so validation is a separate call.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.RegularExpressions;
using Dapper;
using Tallowick.Server.Api;

namespace Tallowick.Server.Accounts;

/// <summary>A row of "users" as the endpoints read it.</summary>
public sealed class UserRow
{
    public long id { get; set; }
    public string? email { get; set; }
    public string? password_hash { get; set; }
    public string username { get; set; } = "";
    public string? googleplay_id { get; set; }
    public string? facebook_id { get; set; }
    public string? gamecenter_id { get; set; }
    public string? gamecircle_id { get; set; }
    public string language { get; set; } = "";
    public string join_date { get; set; } = "";
    public long last_active_at { get; set; }
    public long logins { get; set; }
    public long has_photo { get; set; }
    public long is_admin { get; set; }
    public long is_bot { get; set; }
    public double rating { get; set; }
    public long won { get; set; }
    public long lost { get; set; }
    public long ties { get; set; }
    public long streak { get; set; }
    public long best_streak { get; set; }
    public long xp { get; set; }
}

public static partial class Users
{
    /// <summary>
    /// Dapper fills UserRow by matching these names to its properties, so change both together: a
    /// property without a column silently keeps its default.
    /// </summary>
    public const string Columns = "id, email, password_hash, username, googleplay_id, facebook_id, gamecenter_id, gamecircle_id, language, join_date, last_active_at, logins, has_photo, is_admin, is_bot, rating, won, lost, ties, streak, best_streak, xp";

    /// <summary>
    /// Gives null when no row has the id.
    /// </summary>
    public static Task<UserRow?> FindAsync(DbConnection c, long id, DbTransaction? tx = null)
        => c.QuerySingleOrDefaultAsync<UserRow>($"SELECT {Columns} FROM users WHERE id = @id", new { id }, tx);

    /// <summary>
    /// Turns a missing row into a NotFound ApiException, so callers can use the result without a
    /// null check.
    /// </summary>
    public static async Task<UserRow> RequireAsync(DbConnection c, long id, DbTransaction? tx = null)
        => await FindAsync(c, id, tx) ?? throw ApiException.NotFound("unknown user");

    public static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Clamped at zero for a clock that stepped back: now 100 and then 105 gives 0, not -5.
    /// </summary>
    public static long SecondsSince(long now, long then) => Math.Max(0, now - then);

    /// <summary>
    /// UTC text of fixed width, so string order is time order; 0 gives "1970-01-01 00:00:00".
    /// </summary>
    public static string JoinDate(long now) => DateTimeOffset.FromUnixTimeSeconds(now).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>Trimmed, 1..24 characters, no control characters; null when not acceptable.</summary>
    public static string? CleanUsername(string raw)
    {
        // Trimmed before measuring, so outer spaces do not count towards the 24.
        var name = raw.Trim();
        if (name.Length is 0 or > 24) return null;
        // Control and format characters (bidirectional overrides) make names that look like others.
        if (name.Any(ch => char.IsControl(ch) || char.GetUnicodeCategory(ch) == UnicodeCategory.Format)) return null;
        return name;
    }

    /// <summary>
    /// Invariant casing keeps keys equal under any server locale: " Anna " becomes "anna".
    /// </summary>
    public static string UsernameKey(string name) => name.Trim().ToLowerInvariant();

    /// <summary>
    /// Does not trim, so a leading space fails.
    /// </summary>
    public static bool ValidEmail(string email) => email.Length <= 254 && EmailPattern().IsMatch(email);

    public static string EmailKey(string email) => email.Trim().ToLowerInvariant();

    /// <summary>A service account id (Facebook, Google Play): letters, digits and a few separators.</summary>
    public static bool ValidServiceId(string id) => id.Length is > 0 and <= 128 && ServiceIdPattern().IsMatch(id);

    /// <summary>
    /// Checks both directions, so the order of a and b does not matter.
    /// </summary>
    public static async Task<bool> BlockedEitherWayAsync(DbConnection c, long a, long b, DbTransaction? tx = null)
        => await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM blocks WHERE (user_id = @a AND blocked_id = @b) OR (user_id = @b AND blocked_id = @a)",
            new { a, b }, tx) > 0;

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^[A-Za-z0-9_.:\-]+$")]
    private static partial Regex ServiceIdPattern();
}
