using System.Security.Cryptography;

namespace Quelt.Updated;

/// <summary>The checks downloaded update files pass before they are used. Any thread.</summary>
public static class UpdateIntegrity
{
    /// <summary>The signature of the manifest bytes alone, kept on the server for runtimes that read only it.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>The signature of the manifest bound to the resource version it belongs to (see <see cref="SignedManifestMessage"/>).</summary>
    public const string VersionSignatureSuffix = ".vsig";

    private const string VersionedPrefix = "orrery-manifest/2\n";

    private const string NetworkResPrefix = "orrery-networkres/1\n";

    /// <summary>
    /// What the version-bound signature covers: the ASCII line "orrery-manifest/2", the version as F.M.T and a line
    /// break, then the manifest bytes exactly. A manifest signed for one version does not verify for another, so an
    /// older manifest cannot be served again as a newer version; the first line keeps these signatures apart from
    /// signatures of bare manifests (whose bytes begin with "[").
    /// </summary>
    public static byte[] SignedManifestMessage(VersionsInfo version, ReadOnlySpan<byte> manifest)
    {
        ArgumentNullException.ThrowIfNull(version);
        var head = System.Text.Encoding.ASCII.GetBytes(VersionedPrefix + version.GetVersions() + "\n");
        var message = new byte[head.Length + manifest.Length];
        head.CopyTo(message, 0);
        manifest.CopyTo(message.AsSpan(head.Length));
        return message;
    }

    /// <summary>
    /// What the signature of the network-resource record ("networkresversionrecord.mab" + <see cref="VersionSignatureSuffix"/>)
    /// covers: the ASCII line "orrery-networkres/1", the network-resource version as F.M.T and a line break, then the
    /// record bytes exactly. Its own first line keeps a signed manifest from passing as a network-resource record.
    /// </summary>
    public static byte[] SignedNetworkResRecordMessage(VersionsInfo version, ReadOnlySpan<byte> record)
    {
        ArgumentNullException.ThrowIfNull(version);
        var head = System.Text.Encoding.ASCII.GetBytes(NetworkResPrefix + version.GetVersions() + "\n");
        var message = new byte[head.Length + record.Length];
        head.CopyTo(message, 0);
        record.CopyTo(message.AsSpan(head.Length));
        return message;
    }

    /// <summary>True when <paramref name="signature"/> signs <paramref name="manifest"/> for <paramref name="version"/> (see <see cref="SignedManifestMessage"/>).</summary>
    public static bool VerifyVersionedManifestSignature(byte[] manifest, VersionsInfo version, byte[]? signature, string? publicKeyBase64)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return VerifyManifestSignature(SignedManifestMessage(version, manifest), signature, publicKeyBase64);
    }

    /// <summary>
    /// True when <paramref name="signature"/> (ECDSA P-256 over SHA-256, DER) signs exactly <paramref name="manifest"/>
    /// for the package's public key (Base64 SubjectPublicKeyInfo). A missing or malformed key or signature is false.
    /// </summary>
    public static bool VerifyManifestSignature(byte[] manifest, byte[]? signature, string? publicKeyBase64)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        if (signature is null || signature.Length == 0 || string.IsNullOrEmpty(publicKeyBase64))
        {
            return false;
        }

        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64), out _);
            return key.KeySize == 256 && key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (Exception ex) when (ex is CryptographicException or FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// A bundle name that stays inside the bundle folder: relative, forward slashes only, no empty, "." or ".."
    /// segment, no drive letter or other colon, no control character.
    /// </summary>
    public static bool IsSafeBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\', StringComparison.Ordinal) || name.Contains(':', StringComparison.Ordinal)
            || name.StartsWith('/') || name.Any(char.IsControl))
        {
            return false;
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when the file has exactly <paramref name="size"/> bytes and the SHA-256 <paramref name="hash"/> (hex, any case).</summary>
    public static bool FileMatches(string path, long size, string? hash)
    {
        if (string.IsNullOrEmpty(hash))
        {
            return false;
        }

        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != size)
            {
                return false;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return string.Equals(Convert.ToHexStringLower(SHA256.HashData(stream)), hash, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
