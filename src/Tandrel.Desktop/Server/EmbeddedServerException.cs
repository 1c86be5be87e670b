namespace Tandrel.Desktop.Server;

/// <summary>The embedded server could not start; the message names the data folder or database and the reason.</summary>
public sealed class EmbeddedServerException : Exception
{
    public EmbeddedServerException(string message) : base(message) { }

    public EmbeddedServerException(string message, Exception inner) : base(message, inner) { }
}
