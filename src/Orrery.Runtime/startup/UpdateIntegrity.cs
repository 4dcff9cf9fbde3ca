using System.Security.Cryptography;

namespace Quelt.Updated;

/// <summary>The checks downloaded update files pass before they are used. Any thread.</summary>
public static class UpdateIntegrity
{
    public const string SignatureSuffix = ".sig";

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
