namespace Tallowick.Server.Leagues;

/// <summary>A member of a group with the running week's record.</summary>
public sealed record GroupMember(long UserId, string Username, long LastActiveAt, MemberStanding Standing);
