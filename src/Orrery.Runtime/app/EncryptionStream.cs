/// <summary>
/// The byte scrambler of shipped and downloaded bundles: every STEP-th byte, from the first, is XORed with KEY.
/// The transform is its own inverse. KEY and STEP come from the package's build settings through
/// <see cref="Configure"/>; until then the development defaults apply. Main thread (the loaders); no other state.
/// </summary>
public static class EncryptionStream
{
    /// <summary>Development default of <see cref="KEY"/>; a package sets its own value in buildsettings.json.</summary>
    public const byte DefaultKey = 0x5A;

    /// <summary>Development default of <see cref="STEP"/>.</summary>
    public const int DefaultStep = 7;

    private static readonly SessionLocal<byte> kEYSlot = new(() => DefaultKey);
    public static byte KEY { get => kEYSlot.Value; private set => kEYSlot.Value = value; }

    private static readonly SessionLocal<int> sTEPSlot = new(() => DefaultStep);
    public static int STEP { get => sTEPSlot.Value; private set => sTEPSlot.Value = value; }

    /// <summary>Sets the key and the stride (from "ScrambleKey" and "ScrambleStep"); a stride below 1 is refused.</summary>
    public static void Configure(byte key, int step)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(step, 1);
        KEY = key;
        STEP = step;
    }

    /// <summary>Back to the development defaults (tests).</summary>
    public static void Reset() => Configure(DefaultKey, DefaultStep);

    public static void Decrypt(ref byte[] data) => Transform(data, KEY, STEP);

    public static void Encrypt(ref byte[] data) => Transform(data, KEY, STEP);

    /// <summary>Scrambles the file in place; file errors reach the caller, and the file is rewritten only after it was read whole.</summary>
    public static void Encrypt(string path)
    {
        var data = File.ReadAllBytes(path);
        Encrypt(ref data);
        File.WriteAllBytes(path, data);
    }

    /// <summary>The transform with explicit values (the build tool scrambles with the values it writes into the package).</summary>
    public static void Transform(byte[] data, byte key, int step)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfLessThan(step, 1);
        for (var p = 0; p < data.Length; p += step)
        {
            data[p] ^= key;
        }
    }
}
