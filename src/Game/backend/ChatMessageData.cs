namespace Tallowick.Game.Backend;

/// <summary>One chat message of a game.</summary>
public sealed class ChatMessageData
{
    /// <summary>The text, already percent-decoded.</summary>
    public string message = string.Empty;

    public string send_date = string.Empty;
    public string from_user_id = string.Empty;
    public int isread;

    /// <summary>The same message: text, date and sender agree (whether it was read does not matter).</summary>
    public bool Equals(ChatMessageData? other) =>
        other is not null && message == other.message && send_date == other.send_date && from_user_id == other.from_user_id;

    public override bool Equals(object? obj) => Equals(obj as ChatMessageData);

    public override int GetHashCode() => HashCode.Combine(message, send_date, from_user_id);

    public override string ToString() => RecordJson.Encode(this);
}
