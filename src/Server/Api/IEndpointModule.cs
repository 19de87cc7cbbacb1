using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Tallowick.Server.Hosting;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Api;

/// <summary>A group of endpoints. Every public non-abstract class of this assembly that implements
/// it (with a parameterless constructor) is picked up at start; others come in through
/// <see cref="ServerOptions.Modules"/>. See docs/server.md.</summary>
public interface IEndpointModule
{
    /// <summary>Unique and stable: it orders the modules' migrations and names them in logs.</summary>
    string Name { get; }

    /// <summary>Schema steps of this module, applied once each, in list order, after the core steps.</summary>
    IEnumerable<Migration> Migrations => [];

    /// <summary>Services (hosted services, hooks such as <c>ILoneSearchHandler</c>) for the container.</summary>
    void ConfigureServices(IServiceCollection services, ResolvedOptions options) { }

    void MapEndpoints(EndpointTable table);
}

/// <summary>Who may call an endpoint.</summary>
public enum SessionRule
{
    /// <summary>No session needed (sign-in, registration, public lookups).</summary>
    None,
    /// <summary>A valid "Qxsession" is used when present; a wrong one is refused.</summary>
    Optional,
    /// <summary>A valid "Qxsession" is required; the acting user comes from it.</summary>
    Required,
}

public sealed class EndpointOptions
{
    public SessionRule Session { get; init; } = SessionRule.Required;

    /// <summary>Form fields that name the acting user; each, when present and not empty, must be
    /// the session's user. Default: <c>user_id</c>.</summary>
    public string[] ActingUserFields { get; init; } = ["user_id"];

    /// <summary>Verify "Qxchksum" (every signed form; only the photo upload is unsigned).</summary>
    public bool Checksum { get; init; } = true;

    /// <summary>Largest accepted body in bytes.</summary>
    public int MaxBodyBytes { get; init; } = 256 * 1024;

    /// <summary>A rate limiter policy name (<see cref="RateLimitPolicies"/>) or null: per address.</summary>
    public string? RateLimitPolicy { get; init; }

    /// <summary>A per-user limit (<see cref="RateLimitPolicies.TakeWord"/>) or null: counted for the session's user.</summary>
    public string? UserRateLimitPolicy { get; init; }

    /// <summary>The body is multipart/form-data (the photo upload): handlers read
    /// <see cref="ApiRequest.Http"/>'s form themselves; <see cref="ApiRequest.Form"/> holds its text fields.</summary>
    public bool Multipart { get; init; }

    public static readonly EndpointOptions Public = new() { Session = SessionRule.None, ActingUserFields = [] };
    public static readonly EndpointOptions SignedIn = new();
}

public static class RateLimitPolicies
{
    public const string SignIn = "sign-in";
    public const string Register = "register";
    public const string PasswordReset = "password-reset";
    public const string SessionSignIn = "session-sign-in";
    public const string Lookup = "lookup";
    /// <summary>Per user (<see cref="EndpointOptions.UserRateLimitPolicy"/>).</summary>
    public const string TakeWord = "take-word";
}

public delegate Task<Reply> ApiHandler(ApiRequest request);

/// <summary>Where modules put their endpoints: <see cref="Backend"/> under "/lc/",
/// <see cref="GameServer"/> under "/gs/".</summary>
public sealed class EndpointTable
{
    internal readonly List<(string Path, ApiHandler Handler, EndpointOptions Options)> Entries = [];
    internal readonly List<Action<IEndpointRouteBuilder>> RawMaps = [];

    public const string BackendBase = "/lc/";
    public const string GameServerBase = "/gs/";

    /// <summary>POST /lc/{file}, e.g. "login.php" or "bots/find_bots_turn.php".</summary>
    public void Backend(string file, ApiHandler handler, EndpointOptions? options = null)
        => Add(BackendBase + file, handler, options);

    /// <summary>POST /gs/{file}.</summary>
    public void GameServer(string file, ApiHandler handler, EndpointOptions? options = null)
        => Add(GameServerBase + file, handler, options);

    /// <summary>Anything that is not a form endpoint (streams, file downloads).</summary>
    public void Raw(Action<IEndpointRouteBuilder> map) => RawMaps.Add(map);

    void Add(string path, ApiHandler handler, EndpointOptions? options)
    {
        if (Entries.Any(e => e.Path == path)) throw new InvalidOperationException($"endpoint {path} registered twice");
        Entries.Add((path, handler, options ?? EndpointOptions.SignedIn));
    }
}
