/*
 * Opens a bundle from a seekable stream, validates its structure and hands out entry payloads on
 * request. Open checks the fixed header, then the table's SHA-256, and only then parses the table
 * through TableCursor into BundleEntry records; no payload is read at that stage. Read later
 * fetches one entry and verifies that entry's own hash. The reader owns the stream until Dispose,
 * and after opening only the disposed flag and a buffer's stream position change.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Orrery.Engine.Bundles;

/// <summary>One entry of an open bundle.</summary>
internal sealed record BundleEntry(int Index, string Path, AssetKind Kind, long Offset, long Length, byte[] Hash);

/// <summary>Why a file or buffer is not a bundle.</summary>
internal sealed class BundleFormatException(string message) : FormatException(message)
{
}

/// <summary>
/// Reads a bundle's header and table, checks them, and reads entry payloads on demand from a seekable stream
/// (a file or a buffer). Any thread may read: a file is read at an offset without a shared position (a load on the
/// main thread never waits for a worker's read of a large entry), a buffer's reads are serialised.
/// </summary>
internal sealed class BundleReader : IDisposable
{
    private readonly Stream stream;
    /// <summary>
    /// Non-null only for a FileStream, and it selects the path in Read: positional reads on the
    /// handle, or a locked seek and read on the stream.
    /// </summary>
    private readonly Microsoft.Win32.SafeHandles.SafeFileHandle? file;
    /// <summary>
    /// Guards the stream position in buffer reads, and disposal.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Absolute position of the first payload byte, just after header and table; entry offsets are
    /// relative to it.
    /// </summary>
    private readonly long dataStart;
    /// <summary>
    /// Written under the gate but read without it on the file path, hence the Volatile accesses.
    /// </summary>
    private bool disposed;

    private BundleReader(Stream stream, string bundleName, bool streamed, List<string> dependencies, List<BundleEntry> entries, long dataStart)
    {
        this.stream = stream;
        file = (stream as FileStream)?.SafeFileHandle;
        BundleName = bundleName;
        IsStreamedScenes = streamed;
        Dependencies = dependencies;
        Entries = entries;
        this.dataStart = dataStart;
    }

    public string BundleName { get; }

    public bool IsStreamedScenes { get; }

    public IReadOnlyList<string> Dependencies { get; }

    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>Checks the header and table of <paramref name="stream"/>; the reader owns the stream from then on.</summary>
    public static BundleReader Open(Stream stream)
    {
        // When opening fails there is no reader to own the stream, so it is closed here. A caller
        // cannot reuse the stream after a failed open.
        try
        {
            return OpenCore(stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static BundleReader OpenCore(Stream stream)
    {
        var total = stream.Length;
        if (total < BundleFormat.HeaderLength)
        {
            throw new BundleFormatException($"only {total} bytes: shorter than a bundle header (truncated, or not a bundle)");
        }

        var header = new byte[BundleFormat.HeaderLength];
        stream.Position = 0;
        stream.ReadExactly(header);
        if (!header.AsSpan(0, 8).SequenceEqual(BundleFormat.Magic))
        {
            throw new BundleFormatException("no bundle signature at the start (the bytes are scrambled, or this is not a bundle)");
        }

        // Little-endian fields follow the 8-byte signature: version at 8, flags at 10, entry count
        // at 12, dependency count at 16, table length at 20, data length at 24 and the table's
        // hash at 32.
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(8));
        if (version != BundleFormat.Version)
        {
            throw new BundleFormatException($"format version {version}; this engine reads version {BundleFormat.Version}");
        }

        var flags = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(10));
        var entryCount = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(12));
        var dependencyCount = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(16));
        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(20));
        var dataLength = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(24));
        // Unknown flag bits are refused rather than ignored. The table needs at least 2 bytes
        // because even an empty bundle name has a 2-byte length prefix.
        if ((flags & ~BundleFormat.KnownFlags) != 0 || entryCount < 0 || dependencyCount < 0 || tableLength < 2 || dataLength < 0)
        {
            throw new BundleFormatException("the header holds impossible values (corrupt)");
        }

        // The sizes must match exactly, so both missing and surplus bytes fail: a table of 200 and
        // data of 1000 need a file of 1264. The cast keeps the sum from overflowing int.
        if (BundleFormat.HeaderLength + (long)tableLength + dataLength != total)
        {
            throw new BundleFormatException($"the header announces {BundleFormat.HeaderLength + (long)tableLength + dataLength} bytes but there are {total} (truncated or corrupt)");
        }

        // Bounds both counts by the table size before they become list capacities. An entry takes
        // at least 51 bytes, and a dependency or the bundle name at least 2, so 3 entries and 1
        // dependency need 157.
        if ((long)entryCount * BundleFormat.MinEntryRecord + (dependencyCount * 2L) + 2 > tableLength)
        {
            throw new BundleFormatException("the table is too small for its entry count (corrupt)");
        }

        var table = new byte[tableLength];
        stream.ReadExactly(table);
        if (!SHA256.HashData(table).AsSpan().SequenceEqual(header.AsSpan(32, BundleFormat.HashLength)))
        {
            throw new BundleFormatException("the table checksum does not match (corrupt)");
        }

        var cursor = new TableCursor(table);
        var name = cursor.String();
        var dependencies = new List<string>(dependencyCount);
        for (var i = 0; i < dependencyCount; i++)
        {
            dependencies.Add(cursor.String());
        }

        var entries = new List<BundleEntry>(entryCount);
        for (var i = 0; i < entryCount; i++)
        {
            var path = cursor.String();
            var kind = (AssetKind)cursor.Byte();
            var offset = cursor.Int64();
            var length = cursor.Int64();
            var hash = cursor.Bytes(BundleFormat.HashLength);
            // Compared by subtraction because offset + length could overflow. With 100 data bytes
            // and a length of 30, offset 70 passes and 71 fails. The int limit is there because
            // Read returns the entry as a single array.
            if (!BundleFormat.IsDefined(kind) || offset < 0 || length < 0 || offset > dataLength - length || length > int.MaxValue)
            {
                throw new BundleFormatException($"entry \"{path}\" has an unknown kind or lies outside the data (corrupt)");
            }

            entries.Add(new BundleEntry(i, path, kind, offset, length, hash));
        }

        if (!cursor.AtEnd)
        {
            throw new BundleFormatException("the table has bytes after its last entry (corrupt)");
        }

        return new BundleReader(stream, name, (flags & BundleFormat.StreamedSceneFlag) != 0, dependencies, entries, BundleFormat.HeaderLength + (long)tableLength);
    }

    /// <summary>The entry's bytes, checked against its hash. Throws <see cref="BundleFormatException"/> on a mismatch and <see cref="ObjectDisposedException"/> after closing.</summary>
    public byte[] Read(BundleEntry entry)
    {
        var data = new byte[entry.Length];
        if (file is not null)
        {
            // The handle holds the descriptor for the call, so a close meanwhile cannot hand its number to another file.
            ObjectDisposedException.ThrowIf(Volatile.Read(ref disposed), this);
            try
            {
                var at = dataStart + entry.Offset;
                // A read may return fewer bytes than asked for, so the loop continues from where
                // it stopped: if 6 of 10 bytes arrive, the next read starts at + 6. Zero bytes
                // means the file has ended; an empty entry skips the loop.
                for (var done = 0; done < data.Length;)
                {
                    var n = RandomAccess.Read(file, data.AsSpan(done), at + done);
                    if (n == 0)
                    {
                        throw new EndOfStreamException($"bundle \"{BundleName}\" ends inside \"{entry.Path}\"");
                    }

                    done += n;
                }
            }
            catch (ObjectDisposedException)
            {
                // Closing the reader during a read surfaces as the handle's own exception; it is
                // replaced so that callers see the reader's name, as in the check above.
                throw new ObjectDisposedException(nameof(BundleReader));
            }
        }
        else
        {
            // Seek and read must stay in one lock, or another thread could move the shared
            // position between them.
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                stream.Position = dataStart + entry.Offset;
                stream.ReadExactly(data);
            }
        }

        // Checked on every call, since nothing is cached here; damage to one entry therefore shows
        // only when that entry is read.
        if (!SHA256.HashData(data).AsSpan().SequenceEqual(entry.Hash))
        {
            throw new BundleFormatException($"the bytes of \"{entry.Path}\" do not match their checksum (corrupt)");
        }

        return data;
    }

    /// <summary>
    /// Repeated calls do nothing. Taking the gate makes closing wait for a buffer read in progress,
    /// while file reads do not hold it.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (!disposed)
            {
                Volatile.Write(ref disposed, true);
                stream.Dispose();
            }
        }
    }

    /// <summary>
    /// Reads the table front to back. The other read methods go through Bytes, so the bounds check
    /// and the advance live in one place.
    /// </summary>
    private sealed class TableCursor(byte[] table)
    {
        private int position;

        public bool AtEnd => position == table.Length;

        public byte Byte() => Bytes(1)[0];

        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Bytes(8));

        public string String()
        {
            var length = BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2));
            try
            {
                // The second argument makes invalid UTF-8 throw instead of being replaced, so a
                // damaged name is not silently altered. The length prefix counts bytes, not
                // characters.
                return new UTF8Encoding(false, true).GetString(Bytes(length));
            }
            catch (DecoderFallbackException)
            {
                throw new BundleFormatException("a name in the table is not UTF-8 (corrupt)");
            }
        }

        public byte[] Bytes(int count)
        {
            // Position never passes the table's end, so the subtraction stays at zero or above and
            // cannot overflow.
            if (count > table.Length - position)
            {
                throw new BundleFormatException("the table ends in the middle of a record (corrupt)");
            }

            var result = table.AsSpan(position, count).ToArray();
            position += count;
            return result;
        }
    }
}
