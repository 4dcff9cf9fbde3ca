using System.Text;

/// <summary>
/// The hook a bundle name passes through before it becomes a file name. <see cref="Encrypt"/> keeps names as
/// they are; the letter-key shift and its inverse are kept for names scrambled by the build tool.
/// The key comes from the package's build settings ("NameKey") through <see cref="Configure"/>. Any thread.
/// </summary>
public static class EncryptHelper
{
    /// <summary>Development default key (14 lowercase letters); a package sets its own value.</summary>
    public const string DefaultKey = "orrerynamekeys";

    private static readonly SessionLocal<string> keySlot = new(() => DefaultKey);
    public static string Key { get => keySlot.Value; private set => keySlot.Value = value; }

    /// <summary>Sets the key; it must be 14 lowercase ASCII letters.</summary>
    public static void Configure(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != 14 || key.Any(c => c is < 'a' or > 'z'))
        {
            throw new ArgumentException("key 必须由字母组成", nameof(key));
        }

        Key = key;
    }

    public static void Reset() => Key = DefaultKey;

    /// <summary>Returns the name unchanged: bundle files carry their plain names.</summary>
    public static string Encrypt(string word) => word;

    /// <summary>Applies the letter-key shift to a whole name (the walk <see cref="Decrypt"/> undoes).</summary>
    public static string Scramble(string word) => Walk(word, EncryptChar);

    public static string Decrypt(string word) => Walk(word, DecryptChar);

    public static char EncryptChar(char c, char k) => Shift(c, k - 'a');

    public static char DecryptChar(char c, char k) => Shift(c, -(k - 'a'));

    /// <summary>The path with every "/" removed.</summary>
    public static string GetConfusingPath(string assetPath) => assetPath.Replace("/", string.Empty, StringComparison.Ordinal);

    private static string Walk(string word, Func<char, char, char> step)
    {
        ArgumentNullException.ThrowIfNull(word);
        if (Key.Length == 0 || Key.Any(c => !char.IsAsciiLetter(c)))
        {
            throw new InvalidOperationException("key 必须由字母组成");
        }

        var key = Key.ToLowerInvariant();
        var result = new StringBuilder(word.Length);
        for (var i = 0; i < word.Length; i++)
        {
            result.Append(step(word[i], key[i % key.Length]));
        }

        return result.ToString();
    }

    private static char Shift(char c, int s) => c switch
    {
        >= '0' and <= '9' => (char)('0' + Mod(c - '0' + s, 10)),
        >= 'a' and <= 'z' => (char)('a' + Mod(c - 'a' + s, 26)),
        >= 'A' and <= 'Z' => (char)('A' + Mod(c - 'A' + s, 26)),
        _ => c,
    };

    private static int Mod(int value, int m) => ((value % m) + m) % m;
}
