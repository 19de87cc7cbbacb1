/*
 * Starts the backend inside the calling process and hands back a ServerHandle that owns the
 * running web app and its database. StartAsync resolves the settings, checks the folders and
 * addresses, registers services, applies the schema migrations, then builds the request pipeline
 * and begins to listen. Endpoint modules take part three times, in name order: with migrations,
 * with services and with endpoints. RunAsync wraps the same start for the command line and waits
 * on the handle. StopAsync and AbortAsync share one stop flag, so the first of them decides how
 * the server ends.
 */
using System.Net;
using System.Reflection;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tallowick.Server.Api;
using Tallowick.Server.Diagnostics;
using Tallowick.Server.Push;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Hosting;

/// <summary>Starts the account, game and social backend (and any game-server modules) in this
/// process: for the desktop program, the tests and <c>dotnet run --project src/Server</c>.</summary>
public static class TallowickServer
{
    public const string DefaultUrls = "http://127.0.0.1:47800";

    public const string Usage = """
        usage: Tallowick.Server [--urls URLS] [--data-dir PATH] [--Tallowick:KEY=VALUE ...]
          --urls URLS      where to listen, e.g. http://127.0.0.1:47801 (also ASPNETCORE_URLS or Tallowick__Urls;
                           default http://127.0.0.1:47800)
          --data-dir PATH  folder for the SQLite database and photos (also Tallowick__DataDirectory;
                           default: "server" in the game's user data folder)
          Any setting of appsettings.json can be given as --Tallowick:KEY=VALUE or Tallowick__KEY in the
          environment, e.g. Tallowick__ConnectionString for PostgreSQL. GET /health tells whether it serves.
        """;

    /// <summary>
    /// The caller owns the returned handle and has to dispose it, which stops the server and closes
    /// the database. A failed bind surfaces as ServerStartException; a failed migration is rethrown
    /// as it is.
    /// </summary>
    public static async Task<ServerHandle> StartAsync(ServerOptions? options = null, string[]? args = null, CancellationToken ct = default)
    {
        options ??= new ServerOptions();
        // Rooted at the program's own folder, so appsettings.json is looked up there whatever the
        // working directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = ExpandShortOptions(args ?? []),
            ContentRootPath = AppContext.BaseDirectory,
        });
        var resolved = ResolvedOptions.Resolve(options, builder.Configuration);
        StartupChecks.DataDirectory(resolved.DataDirectory, resolved.PhotoDirectory);
        // The standard ASP.NET Core address (--urls, ASPNETCORE_URLS) before the server's own setting,
        // which appsettings.json always carries.
        var urls = options.Urls ?? builder.Configuration[WebHostDefaults.ServerUrlsKey] ?? builder.Configuration["Tallowick:Urls"] ?? DefaultUrls;
        // A fixed port replaces the address chosen above, but this text then serves just the check
        // and the error message; Kestrel gets the port itself through Listen below.
        if (options.Port is int fixedPort) urls = "http://127.0.0.1:" + fixedPort;
        StartupChecks.Addresses(urls);

        if (options.QuietLogging)
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddConsole();
            builder.Logging.AddFilter((_, level) => level >= LogLevel.Warning);
        }

        if (options.LogSink is { } sink)
        {
            // Clears once more, so the sink also replaces the console that QuietLogging has added
            // when both are set.
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(sink);
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
            // A rule for this provider beats the configuration's per-category levels.
            builder.Services.Configure<LoggerFilterOptions>(f => f.Rules.Add(new LoggerFilterRule(sink.GetType().FullName, null, LogLevel.Trace, null)));
        }

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 2 * 1024 * 1024;
            if (options.Port is int port) k.Listen(IPAddress.Loopback, port);
        });
        // Endpoints given to Kestrel through Listen override the URLs, so the URLs are passed on
        // just when no port is fixed.
        if (options.Port is null)
            builder.WebHost.UseUrls(urls);

        var db = resolved.ConnectionString is { } cs
            ? Database.Postgres(cs)
            : Database.Sqlite(Path.Combine(resolved.DataDirectory, "tallowick.db"));

        var modules = DiscoverModules(options);
        // Core steps come first, so a module's migration can build on the core tables. The same
        // list supplies the ids in ExpectedSchema and the steps applied below, which keeps the two
        // in agreement.
        var steps = CoreSchema.Steps.Concat(modules.SelectMany(m => m.Migrations)).ToList();
        var services = builder.Services;
        services.AddSingleton(resolved);
        services.AddSingleton(db);
        services.AddSingleton(resolved.Time);
        services.AddSingleton(new ExpectedSchema(steps.Select(m => m.Id).ToList()));
        if (db.Kind == DbKind.Postgres)
        {
            // The factories hand out one shared instance under three roles: its own type, IPushHub
            // and hosted service. Registering the type separately for each role would create
            // several hubs, and the one that is started would not be the one that callers push to.
            services.AddSingleton<PostgresPushHub>();
            services.AddSingleton<IPushHub>(sp => sp.GetRequiredService<PostgresPushHub>());
            services.AddHostedService(sp => sp.GetRequiredService<PostgresPushHub>());
        }
        else
        {
            services.AddSingleton<IPushHub, LocalPushHub>();
        }
        AddRateLimits(services, resolved.RateLimits);
        foreach (var m in modules) m.ConfigureServices(services, resolved);
        // The last registration of a service wins, so this replaces the host's default lifetime,
        // the one that reacts to Ctrl+C and SIGTERM.
        if (options.Detached) services.AddSingleton<IHostLifetime, DetachedLifetime>();
        if (options.IdleExit is { } idle)
            services.AddHostedService(sp => new IdleExit(sp.GetRequiredService<CheckIns>(), sp.GetRequiredService<IHostApplicationLifetime>(), idle,
                sp.GetRequiredService<ILogger<IdleExit>>()));

        // Runs before the app is built, so no request meets a schema that is still being changed.
        // No handle exists yet to own the database, hence the dispose on failure.
        try
        {
            await Migrator.ApplyAsync(db, steps, ct);
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }

        var app = builder.Build();
        // Order matters from here on. Error handling is added first so that it encloses the later
        // steps, and the proxy step precedes the rate limiter because the limiter picks its
        // partition from RemoteIpAddress as it stands when the limiter runs.
        RequestPipeline.UseJsonErrors(app);
        ForwardedProxies.Use(app, resolved.RateLimits.TrustedProxies);
        app.UseRateLimiter();
        var table = new EndpointTable();
        foreach (var m in modules) m.MapEndpoints(table);
        RequestPipeline.Map(app, table);

        try
        {
            await app.StartAsync(ct);
        }
        catch (IOException e)
        {
            // Another program took the port between the check and the start.
            await app.DisposeAsync();
            // The container does not dispose an instance that was handed to it ready-made, so the
            // database is closed separately from the app.
            await db.DisposeAsync();
            throw new ServerStartException($"cannot listen at {urls} ({e.Message}); {StartupChecks.ChooseAddress}", e);
        }
        // Asks the server itself, because with port 0 the real port is known only after the start.
        // With several addresses the first one becomes the base URL.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        address = address.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1").Replace("://localhost", "://127.0.0.1");
        return new ServerHandle(app, db, resolved, address.TrimEnd('/') + "/");
    }

    /// <summary>The program's entry: serves until Ctrl+C or SIGTERM. A setting it cannot start with
    /// ends it with one line on standard error and exit code 1; --help prints the options.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        ServerHandle handle;
        try
        {
            handle = await StartAsync(new ServerOptions(), args);
        }
        catch (ServerStartException e)
        {
            Console.Error.WriteLine("Tallowick server: " + e.Message);
            return 1;
        }
        // Leaving this block closes the database even when the shutdown came from a signal and not
        // from StopAsync.
        await using (handle)
        {
            Console.WriteLine($"Tallowick server listening on {handle.BaseUrl} ({handle.Database.Kind}, data in {handle.Options.DataDirectory})");
            await handle.WaitForShutdownAsync();
        }
        return 0;
    }

    /// <summary>"--data-dir PATH" is the setting Tallowick:DataDirectory.</summary>
    static string[] ExpandShortOptions(string[] args) =>
        [.. args.Select(a => a == "--data-dir" ? "--Tallowick:DataDirectory" : a.StartsWith("--data-dir=", StringComparison.Ordinal) ? "--Tallowick:DataDirectory=" + a["--data-dir=".Length..] : a)];

    /// <summary>
    /// Collects the public, concrete module classes of this assembly that have a parameterless
    /// constructor, then adds the caller's own. Sorting by ordinal name makes the order of
    /// migrations, services and endpoints independent of reflection order and culture.
    /// </summary>
    static List<IEndpointModule> DiscoverModules(ServerOptions options)
    {
        var found = typeof(TallowickServer).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false, IsPublic: true } && typeof(IEndpointModule).IsAssignableFrom(t)
                        && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IEndpointModule)Activator.CreateInstance(t)!)
            .Concat(options.Modules)
            .OrderBy(m => m.Name, StringComparer.Ordinal)
            .ToList();
        // Names must be unique, and the comparison is case-sensitive. The exception is not a
        // ServerStartException, so RunAsync lets it through.
        var dup = found.GroupBy(m => m.Name).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null) throw new InvalidOperationException($"two endpoint modules are named {dup.Key}");
        return found;
    }

    static void AddRateLimits(IServiceCollection services, RateLimitOptions limits)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // The middleware has already set the 429 status when this runs, so just the JSON body
            // is left to write.
            o.OnRejected = async (ctx, ct) =>
            {
                ctx.HttpContext.Response.ContentType = "application/json";
                await ctx.HttpContext.Response.WriteAsync("{\"error\":429,\"message\":\"too many requests, try again in a minute\"}", ct);
            };
            // Counts per policy and client address in windows of one minute; requests without an
            // address share the "unknown" partition. With a limit of 10 the eleventh request in a
            // window is refused at once, as nothing queues. A setting of 0 or less is raised to 1,
            // so it does not switch the limit off.
            void Add(string name, int perMinute) => o.AddPolicy(name, http =>
                RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                    _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, perMinute), Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
            Add(RateLimitPolicies.SignIn, limits.SignInPerMinute);
            Add(RateLimitPolicies.Register, limits.RegisterPerMinute);
            Add(RateLimitPolicies.PasswordReset, limits.PasswordResetPerMinute);
            Add(RateLimitPolicies.SessionSignIn, limits.SessionSignInPerMinute);
            Add(RateLimitPolicies.Lookup, limits.LookupPerMinute);
        });
        services.AddSingleton(new UserRateLimits(limits));
    }
}

/// <summary>A running instance.</summary>
public sealed class ServerHandle : IAsyncDisposable
{
    readonly WebApplication _app;
    /// <summary>
    /// Set before the first await of a stop, so a later StopAsync, AbortAsync or DisposeAsync does
    /// not stop the app a second time.
    /// </summary>
    bool _stopped;

    internal ServerHandle(WebApplication app, Database db, ResolvedOptions options, string baseUrl)
    {
        _app = app;
        Database = db;
        Options = options;
        BaseUrl = baseUrl;
    }

    /// <summary>e.g. "http://127.0.0.1:47800/".</summary>
    public string BaseUrl { get; }
    /// <summary>The clients' "league center url": BaseUrl + "lc/".</summary>
    public string BackendUrl => BaseUrl + "lc/";
    /// <summary>The clients' "game server": BaseUrl + "gs/".</summary>
    public string GameServerUrl => BaseUrl + "gs/";
    public Database Database { get; }
    public ResolvedOptions Options { get; }
    public IServiceProvider Services => _app.Services;

    /// <summary>Graceful stop: running requests may finish within <paramref name="drain"/>.</summary>
    public async Task StopAsync(TimeSpan? drain = null)
    {
        if (_stopped) return;
        _stopped = true;
        // When the time is up (5 seconds by default) the token fires and the server stops waiting
        // for requests still running.
        using var cts = new CancellationTokenSource(drain ?? TimeSpan.FromSeconds(5));
        await _app.StopAsync(cts.Token);
    }

    /// <summary>Stops at once, without letting running requests finish.</summary>
    public async Task AbortAsync()
    {
        if (_stopped) return;
        _stopped = true;
        // A token that is cancelled from the outset leaves no time to drain; the
        // OperationCanceledException this can raise is expected and swallowed.
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        try { await _app.StopAsync(cts.Token); } catch (OperationCanceledException) { }
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        // The database goes last, because requests and hosted services may use it until the app is
        // down. After AbortAsync the first step returns immediately.
        await StopAsync();
        await _app.DisposeAsync();
        await Database.DisposeAsync();
    }
}
