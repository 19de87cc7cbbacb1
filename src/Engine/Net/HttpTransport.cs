/*
 * Runs each request on a thread-pool task and reports the outcome through the caller's callback.
 * The public methods build the content and pass it to Send, which turns a reply or an exception
 * into one HttpResponse and posts the callback to the MainLoop. The callback therefore runs only
 * when the loop is drained. Requests share one client but do not wait for each other, so replies
 * can arrive in another order than the calls.
 */
using System.Net.Http.Headers;
using Tallowick.Engine.Core;

namespace Tallowick.Engine.Net;

/// <summary>Real HTTP over <see cref="HttpClient"/>; replies are handed to the main loop.</summary>
public sealed class HttpTransport : IHttp, IDisposable
{
    private readonly HttpClient _client;
    private readonly MainLoop _mainLoop;

    public HttpTransport(MainLoop mainLoop, TimeSpan? timeout = null)
    {
        _mainLoop = mainLoop;
        // The limit covers the body too, since SendAsync by default buffers the whole reply before
        // it completes.
        _client = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(30) };
    }

    public void Post(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string> headers, Action<HttpResponse> done)
    {
        var content = new ByteArrayContent(body);
        // A malformed content type throws here, in the caller, before Send starts, so done is not
        // called.
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        Send(HttpMethod.Post, url, content, headers, done);
    }

    public void PostMultipart(string url, IReadOnlyList<KeyValuePair<string, string>> fields, HttpFilePart? file,
        IReadOnlyDictionary<string, string> headers, Action<HttpResponse> done)
    {
        var content = new MultipartFormDataContent();
        foreach (var (name, value) in fields) content.Add(new StringContent(value), name);
        if (file is not null)
        {
            var part = new ByteArrayContent(file.Bytes);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(file.ContentType);
            content.Add(part, file.FieldName, file.FileName);
        }
        Send(HttpMethod.Post, url, content, headers, done);
    }

    public void Get(string url, Action<HttpResponse> done) =>
        Send(HttpMethod.Get, url, null, new Dictionary<string, string>(), done);

    private void Send(HttpMethod method, string url, HttpContent? content, IReadOnlyDictionary<string, string> headers, Action<HttpResponse> done)
    {
        _ = Task.Run(async () =>
        {
            HttpResponse result;
            try
            {
                // Disposing the request also disposes its content, so each content object serves
                // one send.
                using var request = new HttpRequestMessage(method, url) { Content = content };
                foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
                using var response = await _client.SendAsync(request).ConfigureAwait(false);
                var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                // An HTTP error status does not throw: a 404 keeps its code and body, with the
                // reason phrase as Error. Status 0 comes from the catch below.
                result = new HttpResponse((int)response.StatusCode, body, response.IsSuccessStatusCode ? null : response.ReasonPhrase);
            }
            catch (Exception ex)
            {
                // Whatever went wrong (refused, dropped mid-reply, timed out, a scheme the client
                // cannot speak), the caller hears about it: a request never just disappears.
                result = HttpResponse.Failed(ex.Message);
            }
            _mainLoop.Post(() => done(result));
        });
    }

    public void Dispose() => _client.Dispose();
}
