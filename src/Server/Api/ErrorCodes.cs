namespace Tallowick.Server.Api;

/// <summary>Server-wide codes in the reply's <c>error</c>. Endpoint-specific codes (1..4, -2) are
/// given by each endpoint; these never collide with them.</summary>
public static class ErrorCodes
{
    public const int Ok = 0;
    /// <summary>A field is missing or malformed.</summary>
    public const int BadRequest = 10;
    /// <summary>The "Qxchksum" header does not match the form.</summary>
    public const int BadChecksum = 11;
    /// <summary>No valid session ("Qxsession") or device secret ("Qxdevice").</summary>
    public const int NotSignedIn = 12;
    /// <summary>The session's user may not do this (not a player, not their turn, someone else's id).</summary>
    public const int Forbidden = 13;
    /// <summary>An id names nothing stored.</summary>
    public const int NotFound = 14;
    /// <summary>A repeated or late move: already applied or out of order. Nothing changed.</summary>
    public const int StaleMove = 15;
    /// <summary>The game or account is not in a state that allows this.</summary>
    public const int Conflict = 16;
    /// <summary>One of the two users blocks the other.</summary>
    public const int Blocked = 17;
    /// <summary>The move breaks the rules of the game (not on the board, not a word, wrong scores or
    /// state). Nothing changed.</summary>
    public const int IllegalMove = 18;
    public const int UnknownEndpoint = 404;
    public const int TooLarge = 413;
    public const int RateLimited = 429;
    public const int Internal = 500;
}

/// <summary>Thrown inside a handler to answer with an error code; nothing of the request's
/// transaction is committed.</summary>
public sealed class ApiException(int code, string message) : Exception(message)
{
    public int Code { get; } = code;

    public static ApiException BadRequest(string message) => new(ErrorCodes.BadRequest, message);
    public static ApiException Forbidden(string message) => new(ErrorCodes.Forbidden, message);
    public static ApiException NotFound(string message) => new(ErrorCodes.NotFound, message);
    public static ApiException Conflict(string message) => new(ErrorCodes.Conflict, message);
}
