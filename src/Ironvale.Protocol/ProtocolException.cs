namespace Ironvale.Protocol;

/// <summary>A packet that does not decode: truncated, out of limits or of an unknown shape.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message) : base(message) { }
}
