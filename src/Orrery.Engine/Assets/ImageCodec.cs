namespace Orrery.Engine.Assets;

/// <summary>A decoded image: RGBA 8-bit pixels, rows from the top.</summary>
public readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// Decodes and encodes image files. The managed codec serves until a host installs another (the window host
/// installs the platform library's). Any thread.
/// </summary>
public static class ImageCodec
{
    private sealed record Codec(Func<byte[], DecodedImage?> Decode, Func<DecodedImage, byte[]?> EncodePng);

    private static volatile Codec current = new(ManagedImageCodec.Decode, ManagedImageCodec.EncodePng);

    /// <summary>Makes <paramref name="decode"/> and <paramref name="encodePng"/> the codec from now on.</summary>
    public static void Install(Func<byte[], DecodedImage?> decode, Func<DecodedImage, byte[]?> encodePng)
    {
        ArgumentNullException.ThrowIfNull(decode);
        ArgumentNullException.ThrowIfNull(encodePng);
        current = new Codec(decode, encodePng);
    }

    /// <summary>Null when the bytes are not a PNG or JPEG image.</summary>
    public static DecodedImage? Decode(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        return encoded.Length < 8 ? null : current.Decode(encoded);
    }

    public static byte[]? EncodePng(DecodedImage image) => current.EncodePng(image);

    internal static bool LooksLikePng(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G';

    internal static bool LooksLikeJpeg(ReadOnlySpan<byte> bytes) => bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
}
