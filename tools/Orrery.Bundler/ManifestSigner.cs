using System.Security.Cryptography;

namespace Orrery.Bundler;

/// <summary>
/// Signs the resource server's manifest: ECDSA P-256 over SHA-256, signature in DER form. The private key is a
/// PKCS#8 PEM file outside the repository; the development key is created on first use.
/// </summary>
internal sealed class ManifestSigner : IDisposable
{
    private readonly ECDsa key;

    private ManifestSigner(ECDsa key) => this.key = key;

    /// <summary>Base64 of the public key (SubjectPublicKeyInfo DER), for the package.</summary>
    public string PublicKeyBase64 => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>
    /// Loads the key at <paramref name="configuredPath"/>, which must exist; without one, the development key at
    /// <paramref name="devPath"/> is loaded or, the first time, created.
    /// </summary>
    public static ManifestSigner Open(string? configuredPath, string devPath, Action<string> progress)
    {
        var path = configuredPath ?? devPath;
        if (!File.Exists(path))
        {
            if (configuredPath is not null)
            {
                throw new BuildException($"The signing key {configuredPath} does not exist (a new key would not match the shipped public key).");
            }

            var created = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            Directory.CreateDirectory(Path.GetDirectoryName(devPath)!);
            File.WriteAllText(devPath, created.ExportPkcs8PrivateKeyPem());
            TryRestrictToOwner(devPath);
            progress($"Created the development signing key {devPath} (keep it out of version control).");
            return new ManifestSigner(created);
        }

        var loaded = ECDsa.Create();
        try
        {
            loaded.ImportFromPem(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            loaded.Dispose();
            throw new BuildException($"The signing key {path} is not a PEM ECDSA private key: {ex.Message}");
        }

        if (loaded.KeySize != 256)
        {
            loaded.Dispose();
            throw new BuildException($"The signing key {path} is not a P-256 key.");
        }

        return new ManifestSigner(loaded);
    }

    public byte[] Sign(byte[] data) => key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

    public void Dispose() => key.Dispose();

    private static void TryRestrictToOwner(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
