namespace Orrery.Engine.Assets;

/// <summary>A font file (TTF, OTF or a face of a TTC collection) kept as bytes; the UI renders it. Main thread only.</summary>
public sealed class FontAsset : EngineObject
{
    public FontAsset(byte[] bytes, int faceIndex, string name)
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        ArgumentOutOfRangeException.ThrowIfNegative(faceIndex);
        FaceIndex = faceIndex;
        Name = name;
    }

    public byte[] Bytes { get; }

    /// <summary>The face to use inside a collection; 0 for single-face files.</summary>
    public int FaceIndex { get; }

    /// <summary>True when the bytes start like a TrueType, OpenType or collection file.</summary>
    public static bool LooksLikeFont(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 4 && (bytes[..4].SequenceEqual("\0\u0001\0\0"u8) || bytes[..4].SequenceEqual("OTTO"u8) || bytes[..4].SequenceEqual("ttcf"u8) || bytes[..4].SequenceEqual("true"u8));
}
