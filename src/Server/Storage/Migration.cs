namespace Tallowick.Server.Storage;

/// <summary>One schema step. <paramref name="Sql"/> may hold several statements separated by ";"
/// and these type tokens, so one text serves SQLite and PostgreSQL:
/// {pk} an auto-numbered 64-bit primary key, {int} a 64-bit integer, {real} a double.</summary>
public sealed record Migration(string Id, string Sql);
