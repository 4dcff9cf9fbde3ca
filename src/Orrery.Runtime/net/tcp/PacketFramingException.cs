namespace Pellow.TinyNet;

/// <summary>Received bytes that cannot be cut into packets; the connection ends with a receive error.</summary>
public sealed class PacketFramingException : Exception
{
    public PacketFramingException()
    {
    }

    public PacketFramingException(string message)
        : base(message)
    {
    }

    public PacketFramingException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
