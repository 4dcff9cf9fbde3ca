using System.Net.Sockets;

namespace Pellow.TinyNet;

/// <summary>Keeps socket error codes in the Windows Sockets numbering that scripts receive, whatever the platform.</summary>
internal static class SocketErrorCodes
{
    /// <summary>
    /// .NET already reports <see cref="SocketError"/> in that numbering; a value outside the enumeration (a raw native
    /// number) becomes -1, the code of a failure that is no socket error.
    /// </summary>
    public static SocketError Normalise(SocketError code) => Enum.IsDefined(code) ? code : SocketError.SocketError;
}
