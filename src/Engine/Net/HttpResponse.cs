using System.Text;

namespace Tallowick.Engine.Net;

/// <summary>The outcome of one request. A network failure has status 0 and an error text.</summary>
public sealed record HttpResponse(int StatusCode, byte[] Body, string? Error)
{
    public bool IsNetworkError => StatusCode == 0;
    public bool IsSuccess => StatusCode is >= 200 and < 300;
    public string Text => Encoding.UTF8.GetString(Body);

    public static HttpResponse Failed(string error) => new(0, [], error);
}

/// <summary>One file part of a multipart form.</summary>
public sealed record HttpFilePart(string FieldName, string FileName, string ContentType, byte[] Bytes);
