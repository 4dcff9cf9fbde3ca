using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Pellow.TinyNet;

/// <summary>
/// The one HTTP connection pool of the process: a shared handler with the per-host connection limit and the
/// server-certificate rule. Changing the limit builds a new pool for later requests; requests in flight finish on
/// the old one. Any thread.
/// </summary>
public static class HttpClients
{
    private static readonly object Gate = new();
    private static int connectionLimit = 10;
    private static HttpClient? shared;

    /// <summary>Simultaneous connections per host.</summary>
    public static int ConnectionLimitPerHost
    {
        get
        {
            lock (Gate)
            {
                return connectionLimit;
            }
        }

        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (Gate)
            {
                if (value != connectionLimit)
                {
                    connectionLimit = value;
                    shared = null;
                }
            }
        }
    }

    /// <summary>The shared client; it has no overall time-out (every caller applies its own).</summary>
    public static HttpClient Shared
    {
        get
        {
            lock (Gate)
            {
                return shared ??= Create(connectionLimit);
            }
        }
    }

    /// <summary>Raises the per-host limit to <paramref name="atLeast"/> when it is lower.</summary>
    public static void RaiseConnectionLimit(int atLeast)
    {
        lock (Gate)
        {
            if (connectionLimit < atLeast)
            {
                connectionLimit = atLeast;
                shared = null;
            }
        }
    }

    /// <summary>
    /// Accepts a server certificate that validates, or whose only problem is a revocation status that could not be
    /// checked; rejects everything else.
    /// </summary>
    public static bool ValidateServerCertificate(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors sslPolicyErrors)
    {
        if (sslPolicyErrors == SslPolicyErrors.None)
        {
            return true;
        }

        if (sslPolicyErrors != SslPolicyErrors.RemoteCertificateChainErrors || chain is null)
        {
            return false;
        }

        foreach (var status in chain.ChainStatus)
        {
            if (status.Status is not (X509ChainStatusFlags.NoError or X509ChainStatusFlags.RevocationStatusUnknown or X509ChainStatusFlags.OfflineRevocation))
            {
                return false;
            }
        }

        return true;
    }

    private static HttpClient Create(int limit)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = limit,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = ValidateServerCertificate },
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
