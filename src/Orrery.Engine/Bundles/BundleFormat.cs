namespace Orrery.Engine.Bundles;

/// <summary>What an entry of a bundle holds (docs/bundle-format.md gives each payload).</summary>
public enum AssetKind : byte
{
    Texture = 1,
    SpriteAtlas = 2,
    Text = 3,
    Template = 4,
    Scene = 5,
    Audio = 6,
    Font = 7,
    Material = 8,
    Mesh = 9,
    Video = 10,
}

/// <summary>Constants of the bundle file layout.</summary>
public static class BundleFormat
{
    /// <summary>"ORBNDL" then CR LF, so a file mangled by text-mode copying fails at once.</summary>
    public static ReadOnlySpan<byte> Magic => "ORBNDL\r\n"u8;

    public const ushort Version = 1;

    public const int HeaderLength = 64;

    public const int HashLength = 32;

    /// <summary>Flag bit: the bundle holds scenes, loaded by name through the scene manager; asset loads give null.</summary>
    public const ushort StreamedSceneFlag = 1;

    internal const ushort KnownFlags = StreamedSceneFlag;

    /// <summary>Smallest possible entry record: empty path, kind, offset, length, hash.</summary>
    internal const int MinEntryRecord = 2 + 1 + 8 + 8 + HashLength;

    public static bool IsDefined(AssetKind kind) => kind is >= AssetKind.Texture and <= AssetKind.Video;
}
