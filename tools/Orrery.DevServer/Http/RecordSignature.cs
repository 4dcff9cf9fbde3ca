using System.Security.Cryptography;
using System.Text;

namespace Orrery.DevServer.Http;

/// <summary>
/// The activation report's signature: lower-case hex MD5 of the UTF-8 bytes of
/// clientId + salt + time. The salt is a setting shared with the client build.
/// </summary>
internal sealed class RecordSignature
{
    public const int SaltLength = 29;
    private readonly string salt;

    /// <exception cref="ArgumentException">The salt is not 29 printable ASCII characters.</exception>
    public RecordSignature(string salt)
    {
        if (salt.Length != SaltLength || salt.Any(c => c is < ' ' or > '~'))
        {
            throw new ArgumentException($"the record salt must be {SaltLength} printable ASCII characters (got {salt.Length} characters)", nameof(salt));
        }
        this.salt = salt;
    }

    public string Sign(string clientId, string time) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(clientId + salt + time)));

    public bool Verify(string clientId, string time, string md5)
    {
        var expected = Encoding.ASCII.GetBytes(Sign(clientId, time));
        var given = Encoding.ASCII.GetBytes(md5.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}
