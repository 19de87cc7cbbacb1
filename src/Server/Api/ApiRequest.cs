using System.Data.Common;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tallowick.Server.Auth;
using Tallowick.Server.Hosting;
using Tallowick.Server.Push;
using Tallowick.Server.Storage;

namespace Tallowick.Server.Api;

/// <summary>Everything a handler needs for one request.</summary>
public sealed class ApiRequest
{
    internal ApiRequest(HttpContext http, FormFields form, Session? session, Database db, ResolvedOptions options, IPushHub push)
    {
        Http = http;
        Form = form;
        Session = session;
        Db = db;
        Options = options;
        Push = push;
    }

    public HttpContext Http { get; }
    public FormFields Form { get; }
    /// <summary>The caller's session when one was presented and valid.</summary>
    public Session? Session { get; }
    public Database Db { get; }
    public ResolvedOptions Options { get; }
    public IPushHub Push { get; }
    public IServiceProvider Services => Http.RequestServices;
    public CancellationToken Aborted => Http.RequestAborted;

    /// <summary>The acting user: always from the session, never from a form field.</summary>
    public long UserId => Session?.UserId ?? throw new ApiException(ErrorCodes.NotSignedIn, "not signed in");

    public long Now => Options.Time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>One write transaction; the push messages added to the list are published once it
    /// has committed (and dropped when it rolls back).</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, List<PushMessage>, Task<T>> work)
    {
        var pushes = new List<PushMessage>();
        // Not cancelled by a dropped connection: a turn that reached the server is stored whole.
        var result = await Db.WriteAsync((c, tx) =>
        {
            pushes.Clear();
            return work(c, tx, pushes);
        }, CancellationToken.None);
        if (pushes.Count > 0)
        {
            try { await Push.PublishAsync(pushes); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tallowick.Server.Push")
                    .LogWarning("ApiRequest->WriteAsync: push not delivered: {Message}", e.Message);
            }
        }
        return result;
    }
}

/// <summary>Adds fields to another module's replies (for example league standings in the
/// statistics reply). Registered in DI by a module; runs after a successful handler.</summary>
public interface IReplyExtension
{
    /// <summary>The endpoint path, e.g. "/lc/get_user_stats.php".</summary>
    string Endpoint { get; }
    Task ExtendAsync(ApiRequest request, Reply reply);
}
