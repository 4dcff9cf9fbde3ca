using System.Buffers.Binary;
using System.Text;

namespace Orrery.Engine.Assets;

public enum AudioEncoding
{
    Unknown,
    Wav,
    Ogg,
}

/// <summary>
/// An encoded sound (WAV or OGG bytes) with its length, read from the WAV header or the last OGG page.
/// Audio sources stream it from these bytes. Main thread only.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private AudioClip(byte[] bytes, string name, AudioEncoding encoding, int channels, int frequency, float length)
    {
        Bytes = bytes;
        Name = name;
        Encoding = encoding;
        Channels = channels;
        Frequency = frequency;
        Length = length;
    }

    public byte[] Bytes { get; }

    public AudioEncoding Encoding { get; }

    public int Channels { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>Samples per channel.</summary>
    public int Samples => (int)Math.Round(Length * (double)Frequency);

    /// <summary>Reads the header of WAV or OGG (Vorbis or Opus) bytes; null when they are neither.</summary>
    public static AudioClip? FromEncoded(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var info = AudioHeaders.TryReadWav(bytes) ?? AudioHeaders.TryReadOgg(bytes);
        return info is { } i ? new AudioClip(bytes, name, i.Encoding, i.Channels, i.Frequency, i.Length) : null;
    }

    /// <summary>Reads a WAV or OGG file; null (logged) when it is missing or neither.</summary>
    public static AudioClip? FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The sound file \"{path}\" could not be read: {ex.Message}");
            return null;
        }

        var clip = FromEncoded(bytes, Path.GetFileNameWithoutExtension(path));
        if (clip is null)
        {
            EngineLog.Warning($"\"{path}\" is not a WAV or OGG sound.");
        }

        return clip;
    }
}

/// <summary>Length and format of WAV and OGG files from their headers.</summary>
internal static class AudioHeaders
{
    public readonly record struct Info(AudioEncoding Encoding, int Channels, int Frequency, float Length);

    public static Info? TryReadWav(byte[] b)
    {
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE"))
        {
            return null;
        }

        int channels = 0, rate = 0, blockAlign = 0;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            var body = pos + 8;
            if (Tag(b, pos, "fmt ") && body + 16 <= b.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 12));
            }
            else if (Tag(b, pos, "data"))
            {
                if (rate <= 0 || blockAlign <= 0)
                {
                    return null;
                }

                // A streamed file may carry a placeholder size; the bytes present are what plays.
                var dataBytes = Math.Min((long)size, b.Length - body);
                return new Info(AudioEncoding.Wav, channels, rate, (float)(dataBytes / blockAlign / (double)rate));
            }

            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }

        return null;
    }

    public static Info? TryReadOgg(byte[] b)
    {
        if (b.Length < 28 + 19 || !Tag(b, 0, "OggS"))
        {
            return null;
        }

        // The first page holds the identification header right after its segment table.
        var segments = b[26];
        var packet = 27 + segments;
        if (packet + 19 > b.Length)
        {
            return null;
        }

        int channels, rate;
        long preSkip = 0;
        if (b[packet] == 1 && Tag(b, packet + 1, "vorbis"))
        {
            channels = b[packet + 11];
            rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(packet + 12));
        }
        else if (Tag(b, packet, "OpusHead"))
        {
            channels = b[packet + 9];
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(packet + 10));
            rate = 48000; // Opus granule positions always count 48 kHz samples.
        }
        else
        {
            return null;
        }

        if (rate <= 0)
        {
            return null;
        }

        long granule = 0;
        for (var p = b.Length - 27; p >= 0; p--)
        {
            if (b[p] == (byte)'O' && Tag(b, p, "OggS"))
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(p + 6));
                break;
            }
        }

        return new Info(AudioEncoding.Ogg, channels, rate, Math.Max(0, granule - preSkip) / (float)rate);
    }

    private static bool Tag(byte[] b, int at, string tag) =>
        at + tag.Length <= b.Length && Encoding.ASCII.GetString(b, at, tag.Length) == tag;
}
