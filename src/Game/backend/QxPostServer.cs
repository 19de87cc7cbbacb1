using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tallowick.Engine.Logging;
using Tallowick.Engine.Net;
using Tallowick.Engine.Timing;
using Tallowick.Game.Screens;

namespace Tallowick.Game.Backend;

/// <summary>
/// One request to either server, in flight or parked. A request posted with the network alert
/// never reports a transport failure: it is parked, one blocking alert is shown, and the parked
/// requests are sent again in order when the user taps the alert's button.
/// </summary>
public sealed class QxPostServer
{
    public enum State { idle = 0, posting = 1, failed = 2 }

    private readonly SceneContext _scene;
    private readonly RequestQueue _requests;
    private HttpResult? _result;
    private JsonObject? _document;
    private bool _finished;
    private bool _wrongServer;

    /// <summary>Requests repeated while nothing happens (the bots' turn poll, the minute's
    /// activity report and look-up): their lines are logged at debug level.</summary>
    private static readonly string[] RoutinePolls = ["bots/find_bots_turn.php", "set_user_active.php", "get_user_last_active.php"];

    /// <summary>Replies longer than this are shortened in the log's info lines (in full at debug level).</summary>
    private const int LoggedReplyLength = 400;

    private QxPostServer(SceneContext scene, string url, bool showNetworkAlert)
    {
        _scene = scene;
        _requests = scene.Requests;
        this.url = url;
        this.showNetworkAlert = showNetworkAlert;
        // A request belongs to the session it was made in, also when it is sent again later.
        _sessionToken = _requests.sessionToken;
        _sequence = Interlocked.Increment(ref _nextSequence);
    }

    private static long _nextSequence;
    private readonly long _sequence;

    private readonly string _sessionToken;

    public State state { get; private set; } = State.idle;
    public string url { get; }
    public WWWFormWithChecksum? form { get; private init; }
    public WWWForm? form2 { get; private init; }
    public Action<JsonObject, HttpResult, WWWFormWithChecksum>? SuccessAction { get; private init; }
    public Action<HttpResult, WWWFormWithChecksum?>? FailAction { get; private init; }
    public Action<JsonObject, HttpResult, WWWForm>? SuccessAction2 { get; private init; }
    public Action<HttpResult, WWWForm?>? FailAction2 { get; private init; }
    public bool showNetworkAlert { get; }

    public const string SessionHeader = "Qxsession";
    public const string DeviceHeader = "Qxdevice";
    public const string ProfileHeader = "Qxprofile";

    /// <summary>Posts a signed form as a request of <paramref name="scene"/>: its queue, session and network alert.</summary>
    public static QxPostServer Post(SceneContext scene, string url, WWWFormWithChecksum form,
        Action<JsonObject, HttpResult, WWWFormWithChecksum>? SuccessAction, Action<HttpResult, WWWFormWithChecksum?>? FailAction = null,
        bool showNetworkAlert = true) =>
        new QxPostServer(scene, url, showNetworkAlert) { form = form, SuccessAction = SuccessAction, FailAction = FailAction }.Add();

    /// <summary>The plain, unsigned form (the photo upload), as a request of <paramref name="scene"/>.</summary>
    public static QxPostServer Post(SceneContext scene, string url, WWWForm form2, Action<JsonObject, HttpResult, WWWForm>? SuccessAction2,
        Action<HttpResult, WWWForm?>? FailAction2, bool showNetworkAlert = true) =>
        new QxPostServer(scene, url, showNetworkAlert) { form2 = form2, SuccessAction2 = SuccessAction2, FailAction2 = FailAction2 }.Add();

    private QxPostServer Add()
    {
        if (_requests.queue.Count == 0 || !showNetworkAlert) Start();
        else _requests.queue.Add(this);
        return this;
    }

    /// <summary>
    /// Sends the head of <paramref name="scene"/>'s queue again when it is not already under way;
    /// with an empty queue, takes the network alert down.
    /// </summary>
    public static void CheckResumePosting(SceneContext scene)
    {
        var requests = scene.Requests;
        if (requests.queue.Count > 0)
        {
            var head = requests.queue[0];
            if (head.state != State.posting) head.Start();
            return;
        }
        if (requests.alertModel is { } alert)
        {
            AlertPanel.ClosePopup(scene, alert);
            requests.alertModel = null;
        }
    }

    public static void CheckResumePosting2(SceneContext scene) => CheckResumePosting(scene);

    private void Start()
    {
        _finished = false;
        _result = null;
        _document = null;
        _scene.Host.Scheduler.Start(form2 is null ? PostCR() : PostCR2());
    }

    private bool Routine => Array.Exists(RoutinePolls, p => url.EndsWith(p, StringComparison.Ordinal));

    private void Trace(string text) => Log.Write(Routine ? LogLevel.Debug : LogLevel.Info, text);

    private IEnumerator PostCR()
    {
        Trace("<color=#000055>QXPOSTServer->Post: " + url + (form?.GetDebugURL() ?? string.Empty) + "</color>\n\n");
        state = State.posting;
        if (form is not null)
        {
            var headers = form.GetHeaders(_scene.LeagueCenter?.secret ?? string.Empty);
            AddSessionHeader(headers);
            var contentType = headers.Remove("Content-Type", out var ct) ? ct : WWWForm.UrlEncodedContentType;
            _scene.Host.Http.Post(url, form.GetData(), contentType, headers, Completed);
        }
        else
        {
            _scene.Host.Http.Get(url, Completed);
        }
        yield return new WaitUntil(() => _finished);
        foreach (var step in AfterReply()) yield return step;
    }

    private IEnumerator PostCR2()
    {
        var body = form2!;
        if (AppInfo.developmentRun)
            Trace("<color=#000055>QXPOSTServer->Post: " + url + PlainDebugText(body) + "</color>\n\n");
        state = State.posting;
        var headers = new Dictionary<string, string>();
        AddSessionHeader(headers);
        if (body.IsMultipart) _scene.Host.Http.PostMultipart(url, body.Fields, body.File, headers, Completed);
        else _scene.Host.Http.Post(url, body.Data, WWWForm.UrlEncodedContentType, headers, Completed);
        yield return new WaitUntil(() => _finished);
        foreach (var step in AfterReply()) yield return step;
    }

    private IEnumerable<object?> AfterReply()
    {
        var result = _result!;
        if (!result.Failed || !showNetworkAlert)
        {
            OnPostResult(result);
            _requests.queue.RemoveAll(r => ReferenceEquals(r, this));
            state = State.idle;
            CheckResumePosting(_scene);
            yield break;
        }

        state = State.failed;
        if (!_requests.queue.Contains(this)) Park();
        var shown = _requests.alertModel;
        if (shown is not null)
        {
            yield return new WaitForSeconds(1f);
            // Re-showing brings the button back if the spinner replaced it; an alert that was
            // taken down meanwhile (queue emptied) stays down.
            if (ReferenceEquals(_requests.alertModel, shown))
            {
                AlertPanel.ClosePopup(_scene, shown);
                AlertPanel.Show(_scene, shown);
            }
            yield break;
        }

        var alert = _wrongServer ? CreateWrongServerAlert(_scene, Address(url)) : CreateNetworkAlert(_scene);
        _requests.alertModel = alert;
        AlertPanel.Show(_scene, alert);
    }

    /// <summary>The network alert's twin for an address where another program answers: the same
    /// button sends the parked requests again (once the address has been put right).</summary>
    public static AlertModel CreateWrongServerAlert(SceneContext scene, string address) =>
        new(scene.Localize("wrong-server-alert-title"),
            scene.Localize("wrong-server-alert-text").Replace("%@", address, StringComparison.Ordinal),
            () => CheckResumePosting(scene),
            scene.Localize("network-alert-button"),
            null, string.Empty, showYesNo: false, omitCloseAndShowSpinner: true, showCloseButton: false);

    /// <summary>"http://host:port" of a request's address.</summary>
    private static string Address(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : url;

    /// <summary>The blocking network alert: one button that resends the queue, then a spinner until it is through.</summary>
    public static AlertModel CreateNetworkAlert(SceneContext scene) =>
        new(scene.Localize("network-alert-title"),
            scene.Localize("network-alert-text"),
            () => CheckResumePosting(scene),
            scene.Localize("network-alert-button"),
            null, string.Empty, showYesNo: false, omitCloseAndShowSpinner: true, showCloseButton: false);

    /// <summary>
    /// Parks the request in the order of posting: requests that were in flight together fail in
    /// whatever order their connections give up, yet must reach the server in the order they were made.
    /// </summary>
    private void Park()
    {
        var queue = _requests.queue;
        var at = queue.FindIndex(r => r._sequence > _sequence);
        if (at < 0) queue.Add(this);
        else queue.Insert(at, this);
    }

    private void Completed(HttpResponse response)
    {
        var text = response.Text.Trim();
        var error = response.Error ?? (response.IsSuccess ? string.Empty : "HTTP " + response.StatusCode);
        if (error.Length == 0 && !response.IsSuccess) error = "HTTP " + response.StatusCode;
        JsonObject? document = null;
        if (error.Length == 0)
        {
            document = ParseReply(text, out var parseError);
            // A reply that is not JSON (a proxy's error page) is treated as a failed transfer, so a
            // move is sent again instead of being taken as accepted.
            if (document is null) error = parseError;
        }
        // Something answered, yet not as the game's servers do (they answer every request, errors
        // included, with a JSON object): the player is told so rather than to check the connection.
        // Gateway errors and other 5xx mean the game's server is down behind a proxy.
        _wrongServer = response.StatusCode is > 0 and < 500 && !(response.IsSuccess ? document is not null : ParseReply(text, out _) is { } o && o.ContainsKey("error"));
        if (_wrongServer)
        {
            error = Address(url) + " answers, but it is not the Tallowick server (HTTP " + response.StatusCode + ")";
            Log.Warning("QXPOSTServer->Result from " + url + ": " + error);
        }
        _result = new HttpResult(text, error, url);
        _document = document;
        _finished = true;
    }

    private void OnPostResult(HttpResult result)
    {
        if (!result.Failed)
        {
            var reply = LogMask.MaskJson(result.text);
            var head = "<color=#005500>QXPOSTServer->Result from " + result.url + DebugText() + "</color>: \n\n";
            if (reply.Length <= LoggedReplyLength || Routine) Trace(head + reply + "\n");
            else
            {
                Log.Info(head + reply[..LoggedReplyLength] + "… (" + reply.Length + " characters)\n");
                Log.Debug(head + reply + "\n");
            }
            var document = _document ?? new JsonObject();
            if (form2 is null) Invoke(() => SuccessAction?.Invoke(document, result, form!));
            else Invoke(() => SuccessAction2?.Invoke(document, result, form2));
        }
        else
        {
            Trace("<color=#550000>QXPOSTServer->Result from " + result.url + "</color>: " + result.error.Trim() + "\n\n");
            if (form2 is null) Invoke(() => FailAction?.Invoke(result, form));
            else Invoke(() => FailAction2?.Invoke(result, form2));
        }
    }

    /// <summary>A caller's handler that throws must not stall the queue behind it.</summary>
    private void Invoke(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Error("QXPOSTServer->OnPostResult: handler for " + url + " threw: " + ex);
        }
    }

    private string DebugText() => form is not null ? form.GetDebugURL() : form2 is not null ? PlainDebugText(form2) : string.Empty;

    private static string PlainDebugText(WWWForm body)
    {
        var sb = new StringBuilder("?");
        for (var i = 0; i < body.Fields.Count; i++)
        {
            if (i > 0) sb.Append('&');
            var (name, value) = body.Fields[i];
            sb.Append(name).Append('=').Append(LogMask.IsSecret(name) ? LogMask.Mask : value);
        }
        if (body.File is { } file) sb.Append(sb.Length > 1 ? "&" : "").Append(file.FieldName).Append("=<").Append(file.FileName).Append('>');
        return sb.ToString();
    }

    private void AddSessionHeader(Dictionary<string, string> headers)
    {
        var token = _sessionToken;
        if (token.Length > 0 && !headers.ContainsKey(SessionHeader)) headers[SessionHeader] = token;
    }

    /// <summary>An empty body reads as an object with every key absent; anything else must be one JSON object.</summary>
    internal static JsonObject? ParseReply(string text, out string error)
    {
        error = string.Empty;
        if (text.Length == 0) return new JsonObject();
        try
        {
            if (JsonNode.Parse(text) is JsonObject obj) return obj;
            error = "Reply was not a JSON object";
        }
        catch (JsonException ex)
        {
            error = "Reply was not JSON: " + ex.Message;
        }
        return null;
    }
}
