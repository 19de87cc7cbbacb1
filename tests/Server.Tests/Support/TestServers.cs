using System.Collections.Concurrent;
using Tallowick.Server.Hosting;
using Tallowick.TestSupport;

namespace Tallowick.Server.Tests.Support;

/// <summary>Real server instances on loopback. <see cref="Shared"/> is one long-lived instance per
/// backend for tests that only add their own users; <see cref="StartAsync"/> a private one (own
/// SQLite folder or own PostgreSQL schema).</summary>
public static class TestServers
{
    public const string Sqlite = TestStorage.Sqlite;
    public const string Postgres = TestStorage.Postgres;

    public static string? PostgresConnectionString => TestStorage.PostgresConnectionString;

    static readonly ConcurrentDictionary<string, Lazy<Task<ServerHandle>>> SharedServers = new();

    public static Task<ServerHandle> Shared(string backend) =>
        SharedServers.GetOrAdd(backend, b => new Lazy<Task<ServerHandle>>(() => StartAsync(b, o =>
        {
            o.RateLimits = new RateLimitOptions { SignInPerMinute = 100000, RegisterPerMinute = 100000, PasswordResetPerMinute = 100000, SessionSignInPerMinute = 100000, LookupPerMinute = 100000, TakeWordPerMinute = 100000 };
        }))).Value;

    /// <summary>A new instance with empty storage.</summary>
    public static async Task<ServerHandle> StartAsync(string backend, Action<ServerOptions>? configure = null)
    {
        var options = NewOptions(backend, null);
        configure?.Invoke(options);
        return await TallowickServer.StartAsync(options);
    }

    /// <summary>Options for an instance on the given storage (null: new empty storage).</summary>
    public static ServerOptions NewOptions(string backend, string? storage) => InProcessServer.NewOptions(backend, storage);
}
