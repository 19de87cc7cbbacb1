using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Microsoft.AspNetCore.Identity;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Auth;

/// <summary>A signed-in device: the user and the device the session was issued to.</summary>
public sealed record Session(long UserId, long DeviceId);

/// <summary>What a credentialed sign-in hands to the client: a session token for "Qxsession" and,
/// on a new device, a long-lived secret for "Qxdevice".</summary>
public sealed record IssuedCredentials(string SessionToken, string? DeviceSecret, long DeviceId);

/// <summary>Session tokens and device secrets. Only their SHA-256 hashes are stored.</summary>
public static class Sessions
{
    public const string SessionHeader = "Qxsession";
    public const string DeviceHeader = "Qxdevice";

    static readonly PasswordHasher<object> Hasher = new();
    static readonly object HashUser = new();
    // Verifying against this when an address is unknown keeps the reply time the same.
    static readonly string DummyHash = Hasher.HashPassword(HashUser, "not a password of anybody");

    public static string HashPassword(string password) => Hasher.HashPassword(HashUser, password);

    public static bool VerifyPassword(string? hash, string password)
    {
        var result = Hasher.VerifyHashedPassword(HashUser, hash ?? DummyHash, password);
        return hash is not null && result != PasswordVerificationResult.Failed;
    }

    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A new device with its secret and a first session (credentialed sign-in or registration).</summary>
    public static async Task<IssuedCredentials> IssueNewDeviceAsync(DbConnection c, DbTransaction tx, long userId, long now, int sessionDays)
    {
        string secret = NewToken();
        long deviceId = await c.ExecuteScalarAsync<long>(
            "INSERT INTO devices (user_id, secret_hash, created_at, last_used_at) VALUES (@userId, @hash, @now, @now) RETURNING id",
            new { userId, hash = HashToken(secret), now }, tx);
        string token = await IssueSessionAsync(c, tx, userId, deviceId, now, sessionDays);
        return new IssuedCredentials(token, secret, deviceId);
    }

    public static async Task<string> IssueSessionAsync(DbConnection c, DbTransaction tx, long userId, long deviceId, long now, int sessionDays)
    {
        string token = NewToken();
        // One live session per device: a new sign-in ends the previous session of this device.
        await c.ExecuteAsync("DELETE FROM sessions WHERE device_id = @deviceId OR expires_at < @now", new { deviceId, now }, tx);
        await c.ExecuteAsync(
            "INSERT INTO sessions (token_hash, user_id, device_id, created_at, expires_at, last_seen_at) VALUES (@hash, @userId, @deviceId, @now, @exp, @now)",
            new { hash = HashToken(token), userId, deviceId, now, exp = now + sessionDays * 86400L }, tx);
        return token;
    }

    /// <summary>How long a session's last use may lie back before it is noted again (one write per
    /// session in this time, not one per request).</summary>
    const long SeenEvery = 300;

    /// <summary>The live session of a token: not past its lifetime and used within
    /// <paramref name="idleSeconds"/> (0: no idle limit).</summary>
    public static async Task<Session?> FindSessionAsync(Database db, string token, long now, int idleSeconds)
    {
        if (token.Length is 0 or > 200) return null;
        string hash = HashToken(token);
        (long UserId, long DeviceId, long LastSeen)? row;
        // Every signed-in request comes through here: the statement kept prepared, read by hand.
        await using (var c = await db.OpenAsync())
            row = await c.QueryRowAsync<(long, long, long)?>(null,
                "SELECT user_id, device_id, last_seen_at FROM sessions WHERE token_hash = @hash AND expires_at > @now AND (@idle = 0 OR last_seen_at > @now - @idle)",
                r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), ("hash", hash), ("now", now), ("idle", (long)idleSeconds));
        if (row is not { } r) return null;
        if (r.LastSeen < now - SeenEvery)
            await db.WriteAsync((c, tx) => c.ExecuteAsync("UPDATE sessions SET last_seen_at = @now WHERE token_hash = @hash", new { now, hash }, tx));
        return new Session(r.UserId, r.DeviceId);
    }

    /// <summary>Signing out: the session ends, and with it the device's secret and push token, so
    /// neither can sign in again. A bot's device belongs to the bot driver and stays.</summary>
    public static async Task EndDeviceAsync(DbConnection c, DbTransaction tx, Session s)
    {
        await c.ExecuteAsync("DELETE FROM sessions WHERE device_id = @d", new { d = s.DeviceId }, tx);
        if (await c.ExecuteScalarAsync<long>("SELECT is_bot FROM users WHERE id = @u", new { u = s.UserId }, tx) == 1) return;
        await c.ExecuteAsync("DELETE FROM device_tokens WHERE device_id = @d", new { d = s.DeviceId }, tx);
        await c.ExecuteAsync("DELETE FROM devices WHERE id = @d", new { d = s.DeviceId }, tx);
    }

    /// <summary>A new password: every session, device secret and push token of the account ends.</summary>
    public static async Task EndAllAsync(DbConnection c, DbTransaction tx, long userId)
    {
        await c.ExecuteAsync("DELETE FROM sessions WHERE user_id = @userId", new { userId }, tx);
        await c.ExecuteAsync("DELETE FROM device_tokens WHERE user_id = @userId", new { userId }, tx);
        await c.ExecuteAsync("DELETE FROM devices WHERE user_id = @userId", new { userId }, tx);
    }

    /// <summary>The device a secret belongs to, when it belongs to <paramref name="userId"/>.</summary>
    public static async Task<long?> FindDeviceAsync(DbConnection c, DbTransaction tx, string secret, long userId)
    {
        if (secret.Length is 0 or > 200) return null;
        return await c.QuerySingleOrDefaultAsync<long?>(
            "SELECT id FROM devices WHERE secret_hash = @hash AND user_id = @userId",
            new { hash = HashToken(secret), userId }, tx);
    }
}
