namespace Tallowick.Server.Diagnostics;

/// <summary>The schema steps this build applies at start; health compares the database with them.</summary>
public sealed record ExpectedSchema(IReadOnlyList<string> Ids);
