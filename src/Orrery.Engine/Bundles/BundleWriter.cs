/*
 * Collects entries and dependency names in memory, then serialises them as a header, a table and
 * the raw entry data, in that order. Adding only validates and fills the lists; the layout is
 * worked out when Write runs. Write builds the table first, because the header in front of it
 * carries the table's length and hash and the total data length. ToArray is the same path over a
 * memory stream.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Orrery.Engine.Bundles;

/// <summary>
/// Builds a bundle file: name, dependencies, the streamed-scene flag and typed entries by full asset path.
/// Entries keep the order they were added in. Any thread (one writer per thread).
/// </summary>
public sealed class BundleWriter
{
    /// <summary>
    /// Holds the caller's arrays by reference. Their contents must stay unchanged until Write has
    /// finished, because each is hashed into the table first and written out later.
    /// </summary>
    private readonly List<(string Path, AssetKind Kind, byte[] Data)> entries = new();
    private readonly List<string> dependencies = new();
    private readonly HashSet<string> paths = new(StringComparer.OrdinalIgnoreCase);

    public BundleWriter(string bundleName, bool streamedScenes = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        BundleName = bundleName;
        StreamedScenes = streamedScenes;
    }

    public string BundleName { get; }

    public bool StreamedScenes { get; }

    public int Count => entries.Count;

    public void AddDependency(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        // Names are compared case-sensitively, unlike entry paths, and a repeat is ignored instead
        // of refused.
        if (!dependencies.Contains(bundleName, StringComparer.Ordinal))
        {
            dependencies.Add(bundleName);
        }
    }

    /// <summary>Adds an entry; a path given twice (in any case) is refused.</summary>
    public void Add(string assetPath, AssetKind kind, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentNullException.ThrowIfNull(data);
        // Checked before the path is recorded, so a refused kind does not leave its path reserved.
        if (!BundleFormat.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind));
        }

        if (!paths.Add(assetPath))
        {
            throw new ArgumentException($"The bundle {BundleName} already has an entry \"{assetPath}\".", nameof(assetPath));
        }

        entries.Add((assetPath, kind, data));
    }

    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        Write(stream);
        return stream.ToArray();
    }

    public void Write(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var table = BuildTable(out var dataLength);
        Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
        // Any header byte that no field below sets is then written as zero.
        header.Clear();
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], StreamedScenes ? BundleFormat.StreamedSceneFlag : (ushort)0);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], entries.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], dependencies.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header[20..], table.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header[24..], dataLength);
        // The hash covers the table, which itself holds a hash of each entry's data, so a change
        // in either can be detected. The header's own fields are not covered.
        SHA256.HashData(table, header[32..]);
        output.Write(header);
        output.Write(table);
        foreach (var entry in entries)
        {
            output.Write(entry.Data);
        }
    }

    /// <summary>
    /// Lays out the bundle name, the dependencies, then one record per entry. The counts stand only
    /// in the header, so a reader needs them to tell dependencies from entries. Offsets count from
    /// the start of the data section: entries of 10 and 5 bytes get offsets 0 and 10, and
    /// dataLength is 15. Write must output the data in this same order, without padding.
    /// </summary>
    private byte[] BuildTable(out long dataLength)
    {
        using var table = new MemoryStream();
        WriteString(table, BundleName);
        foreach (var dependency in dependencies)
        {
            WriteString(table, dependency);
        }

        // One byte of kind, eight of offset and eight of length; the 32-byte data hash follows
        // separately.
        Span<byte> numbers = stackalloc byte[17];
        long offset = 0;
        foreach (var (path, kind, data) in entries)
        {
            WriteString(table, path);
            numbers[0] = (byte)kind;
            BinaryPrimitives.WriteInt64LittleEndian(numbers[1..], offset);
            BinaryPrimitives.WriteInt64LittleEndian(numbers[9..], data.Length);
            table.Write(numbers);
            table.Write(SHA256.HashData(data));
            offset += data.Length;
        }

        dataLength = offset;
        return table.ToArray();
    }

    /// <summary>
    /// The two-byte prefix counts UTF-8 bytes, not characters, so the limit is 65,535 bytes. Text
    /// over it has far more than 40 characters, which keeps the slice in the message within range.
    /// </summary>
    private static void WriteString(Stream stream, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"The name \"{text[..40]}...\" is too long for a bundle.");
        }

        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        stream.Write(length);
        stream.Write(bytes);
    }
}
