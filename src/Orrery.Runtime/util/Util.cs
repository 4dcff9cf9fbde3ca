using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orrery.Engine;

/// <summary>General runtime helpers: UTF-8 text, JSON mapping, the settings text cipher, signed numbers, tree search.</summary>
public static class Util
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static string bytesToString(byte[] bytes) => Utf8NoBom.GetString(bytes);

    public static byte[] stringToBytes(string text) => Utf8NoBom.GetBytes(text);

    public static string ToJson(object? o) => DataSynHelper.ToJson(o);

    public static byte[] ToBytes(object? o) => stringToBytes(ToJson(o));

    public static T? ToObject<T>(string json) => DataSynHelper.ToObject<T>(json);

    public static object? ToObject(string json, Type type) => DataSynHelper.ToObject(json, type);

    /// <summary>A deep copy through JSON.</summary>
    public static T? Clone<T>(T o) => o is null ? default : (T?)DataSynHelper.ToObject(ToJson(o), o.GetType());

    /// <summary>
    /// DES-CBC with PKCS#7 padding, key and IV the ASCII bytes of the two 8-character texts; returns the Base64 text
    /// of the cipher bytes. Empty or null input is returned unchanged. Any thread; a key or IV of the wrong length raises.
    /// </summary>
    public static string? Encode(string? data, string key64, string iv64)
    {
        if (string.IsNullOrEmpty(data))
        {
            return data;
        }

        using var des = CreateDes(key64);
        return Convert.ToBase64String(des.EncryptCbc(Utf8NoBom.GetBytes(data), Encoding.ASCII.GetBytes(iv64), PaddingMode.PKCS7));
    }

    /// <summary>
    /// The inverse of <see cref="Encode"/>. Empty or null input is returned unchanged; text that is not Base64 gives
    /// null; a padding error (wrong key or damaged text) raises <see cref="CryptographicException"/>. Any thread.
    /// </summary>
    public static string? Decode(string? data, string key64, string iv64)
    {
        if (string.IsNullOrEmpty(data))
        {
            return data;
        }

        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(data);
        }
        catch (FormatException)
        {
            return null;
        }

        using var des = CreateDes(key64);
        var plain = des.DecryptCbc(cipher, Encoding.ASCII.GetBytes(iv64), PaddingMode.PKCS7);
        var bom = Encoding.UTF8.Preamble;
        return plain.AsSpan().StartsWith(bom) ? Utf8NoBom.GetString(plain, bom.Length, plain.Length - bom.Length) : Utf8NoBom.GetString(plain);
    }

    public static string toSignedString(int v) => v >= 0 ? "+" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);

    public static string toSignedString(float v) => v >= 0 ? "+" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The text parsed as an integer first; text that is not an integer is returned as it is.</summary>
    public static string toSignedString(string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? toSignedString(number) : v;

    public static string intToX(int d) => CS.ColorUtil.intToX(d);

    /// <summary>Breadth-first search of <paramref name="node"/> and its descendants for an object named <paramref name="name"/>.</summary>
    public static Transform? FindSkeletonInChildren(Transform? node, string name)
    {
        if (node == null)
        {
            return null;
        }

        var queue = new Queue<Transform>();
        queue.Enqueue(node);
        while (queue.Count > 0)
        {
            var current = queue.Dequeue();
            if (current.SceneObject.Name == name)
            {
                return current;
            }

            for (var i = 0; i < current.ChildCount; i++)
            {
                queue.Enqueue(current.GetChild(i));
            }
        }

        return null;
    }

    private static DES CreateDes(string key64)
    {
        var des = DES.Create();
        des.Key = Encoding.ASCII.GetBytes(key64);
        return des;
    }
}
