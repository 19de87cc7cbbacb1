namespace Tallowick.Server.Hosting;

/// <summary>A setting the server cannot start with; the message is one line for the operator,
/// naming what is wrong and how to choose otherwise.</summary>
public sealed class ServerStartException(string message, Exception? inner = null) : Exception(message, inner);
