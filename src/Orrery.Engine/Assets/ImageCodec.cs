namespace Orrery.Engine.Assets;

/// <summary>A decoded image: RGBA 8-bit pixels, rows from the top.</summary>
public readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>Decodes and encodes image files through the platform's codec. Any thread.</summary>
public static class ImageCodec
{
    private static Func<byte[], DecodedImage?>? decoder;
    private static Func<DecodedImage, byte[]?>? pngEncoder;

    /// <summary>Installs the platform codec (done by the platform layer before any host starts).</summary>
    public static void Install(Func<byte[], DecodedImage?> decode, Func<DecodedImage, byte[]?> encodePng)
    {
        decoder = decode;
        pngEncoder = encodePng;
    }

    public static bool IsInstalled => decoder is not null;

    private static void EnsureInstalled()
    {
        if (decoder is null)
        {
            Platform.Raylib.RaylibImageCodec.Install();
        }
    }

    /// <summary>Null when the bytes are not a PNG or JPEG image.</summary>
    public static DecodedImage? Decode(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        EnsureInstalled();
        var codec = decoder ?? throw new InvalidOperationException("No image codec is installed.");
        return encoded.Length < 8 ? null : codec(encoded);
    }

    public static byte[]? EncodePng(DecodedImage image)
    {
        EnsureInstalled();
        return (pngEncoder ?? throw new InvalidOperationException("No image codec is installed."))(image);
    }
}
