namespace Tallowick.Engine.Net;

/// <summary>
/// HTTP as the game sees it. Every completion is delivered on the main loop in a later frame,
/// never inside the call that sent the request.
/// </summary>
public interface IHttp
{
    void Post(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string> headers, Action<HttpResponse> done);

    void PostMultipart(string url, IReadOnlyList<KeyValuePair<string, string>> fields, HttpFilePart? file,
        IReadOnlyDictionary<string, string> headers, Action<HttpResponse> done);

    void Get(string url, Action<HttpResponse> done);
}
