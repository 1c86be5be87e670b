namespace Tandrel.Desktop.Server;

/// <summary>The embedded server could not start; the message names the data folder or database and the reason.</summary>
public sealed class EmbeddedServerException(string message, Exception inner) : Exception(message, inner);
