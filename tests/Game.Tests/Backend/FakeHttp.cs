using System.Text;
using Tallowick.Engine.Core;
using Tallowick.Engine.Net;

namespace Tallowick.Game.Tests.Backend;

/// <summary>
/// An HTTP layer the test answers by hand; answers reach the game through the main loop in a
/// later frame, as real replies do.
/// </summary>
internal sealed class FakeHttp(MainLoop mainLoop) : IHttp
{
    public sealed record Request(string Url, string Body, string ContentType, IReadOnlyDictionary<string, string> Headers, Action<HttpResponse> Done)
    {
        public string Endpoint => Url[(Url.LastIndexOf('/') + 1)..];

        /// <summary>The decoded fields of the url-encoded body, in order.</summary>
        public List<KeyValuePair<string, string>> Fields =>
            Body.Length == 0 ? [] : Body.Split('&').Select(p =>
            {
                var eq = p.IndexOf('=');
                return new KeyValuePair<string, string>(Uri.UnescapeDataString(p[..eq]), Uri.UnescapeDataString(p[(eq + 1)..]));
            }).ToList();

        public string Field(string name) => Fields.FirstOrDefault(f => f.Key == name).Value ?? "";
    }

    private readonly List<Request> _pending = [];

    public List<Request> Sent { get; } = [];

    public IReadOnlyList<Request> Pending => _pending;

    /// <summary>When set, every request is answered at once (in a later frame) with this reply.</summary>
    public Func<Request, string?>? AutoReply { get; set; }

    public void Post(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string> headers, Action<HttpResponse> done)
    {
        var request = new Request(url, Encoding.UTF8.GetString(body), contentType, headers, done);
        Sent.Add(request);
        var auto = AutoReply?.Invoke(request);
        if (auto is not null) mainLoop.Post(() => done(new HttpResponse(200, Encoding.UTF8.GetBytes(auto), null)));
        else _pending.Add(request);
    }

    public void PostMultipart(string url, IReadOnlyList<KeyValuePair<string, string>> fields, HttpFilePart? file,
        IReadOnlyDictionary<string, string> headers, Action<HttpResponse> done) =>
        Post(url, Encoding.UTF8.GetBytes(string.Join("&", fields.Select(f => f.Key + "=" + f.Value))), "multipart/form-data", headers, done);

    public void Get(string url, Action<HttpResponse> done) => Post(url, [], "", new Dictionary<string, string>(), done);

    public Request Take(string endpoint)
    {
        var r = _pending.First(p => p.Endpoint == endpoint);
        _pending.Remove(r);
        return r;
    }

    public void Reply(string endpoint, string json) => Reply(Take(endpoint), json);

    public void Reply(Request r, string json)
    {
        _pending.Remove(r);
        mainLoop.Post(() => r.Done(new HttpResponse(200, Encoding.UTF8.GetBytes(json), null)));
    }

    /// <summary>Answers with a status and raw bytes (a picture, a missing file).</summary>
    public void Reply(Request r, int status, byte[] body)
    {
        _pending.Remove(r);
        mainLoop.Post(() => r.Done(new HttpResponse(status, body, null)));
    }

    public void Fail(Request r, string error = "Connection refused")
    {
        _pending.Remove(r);
        mainLoop.Post(() => r.Done(HttpResponse.Failed(error)));
    }
}
