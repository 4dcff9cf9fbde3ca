/*
 * Turns PNG or JPEG bytes into RGBA pixels and RGBA pixels back into PNG bytes. Install hands
 * Decode and EncodePng to ImageCodec, so callers reach them through it. Both run their native
 * calls under one shared lock, and both copy the result into a managed array before freeing the
 * native memory. Both return null when the native library yields nothing usable.
 */
using Orrery.Engine.Assets;
using Raylib_cs;

namespace Orrery.Engine.Raylib;

/// <summary>PNG and JPEG decoding and PNG encoding through the platform library. Works without a window. Any thread.</summary>
internal static class RaylibImageCodec
{
    private static readonly object Gate = new();
    private static int checkedLibrary;

    /// <summary>Makes this the codec <see cref="ImageCodec"/> uses; the window host does so when it opens.</summary>
    public static void Install()
    {
        // The exchange returns the old value, so just the first call sees 0 and runs the native
        // setup; line order matters, as the check precedes the first Raylib call.
        if (Interlocked.Exchange(ref checkedLibrary, 1) == 0)
        {
            NativeCheck.EnsureRaylib();
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        ImageCodec.Install(Decode, EncodePng);
    }

    internal static unsafe DecodedImage? Decode(byte[] encoded)
    {
        // The leading bytes pick the format, not a file name: FF D8 FF gives ".jpg", while FF D8
        // alone is too short and gives null.
        var type = encoded.Length >= 8 && encoded[0] == 0x89 && encoded[1] == (byte)'P' ? ".png"
            : encoded.Length >= 3 && encoded[0] == 0xFF && encoded[1] == 0xD8 ? ".jpg"
            : null;
        if (type is null)
        {
            return null;
        }

        lock (Gate)
        {
            var image = Raylib_cs.Raylib.LoadImageFromMemory(type, encoded);
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                return null;
            }

            try
            {
                // Conversion can replace the pixel pointer, so Data is read only afterwards. Four
                // bytes per pixel: a 2 by 3 image needs 24.
                Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var bytes = new byte[image.Width * image.Height * 4];
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
                return new DecodedImage(image.Width, image.Height, bytes);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
    }

    internal static unsafe byte[]? EncodePng(DecodedImage decoded)
    {
        lock (Gate)
        {
            // Pinned because the native image borrows this managed array; it must therefore not go
            // to UnloadImage.
            fixed (byte* data = decoded.Rgba)
            {
                var image = new Image
                {
                    Data = data,
                    Width = decoded.Width,
                    Height = decoded.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                var size = 0;
                // A u8 literal is followed by a zero byte, which ends the C string.
                var ext = ".png"u8;
                fixed (byte* extPtr = ext)
                {
                    var result = Raylib_cs.Raylib.ExportImageToMemory(image, (sbyte*)extPtr, &size);
                    if (result == null || size <= 0)
                    {
                        return null;
                    }

                    var bytes = new ReadOnlySpan<byte>(result, size).ToArray();
                    Raylib_cs.Raylib.MemFree(result);
                    return bytes;
                }
            }
        }
    }
}
