namespace Tallowick.Server.Api;

/// <summary>One JSON reply object; <c>error</c> is always its first key.</summary>
public sealed class Reply : Dictionary<string, object?>
{
    public Reply(int error = ErrorCodes.Ok) => this["error"] = error;

    public int Error => this["error"] is int e ? e : 0;

    public static Reply Ok() => new();

    public static Reply Fail(int code, string? message = null)
    {
        var r = new Reply(code);
        if (!string.IsNullOrEmpty(message)) r["message"] = message;
        return r;
    }

    /// <summary>Adds or replaces a key and returns the reply, for chained building.</summary>
    public Reply With(string key, object? value)
    {
        this[key] = value;
        return this;
    }
}
