namespace Tallowick.Game.Backend;

/// <summary>What a request's callbacks are told: the reply text, the error text (empty on success) and the address.</summary>
public sealed record HttpResult(string text, string error, string url)
{
    public bool Failed => error.Length > 0;
}
