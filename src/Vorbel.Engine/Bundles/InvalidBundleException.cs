namespace Vorbel.Engine;

/// <summary>Raised while reading a bundle that breaks the format; the loader turns it into a refusal with this message.</summary>
public sealed class InvalidBundleException : Exception
{
    public InvalidBundleException(string message) : base(message) { }
    public InvalidBundleException(string message, Exception inner) : base(message, inner) { }
    public InvalidBundleException() { }
}
