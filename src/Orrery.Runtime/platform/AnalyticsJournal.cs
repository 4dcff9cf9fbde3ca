using System.Text;
using System.Text.Json;

namespace SDK;

/// <summary>One analytics record: a unique id (the collector keeps each id once), the call and its arguments.</summary>
public sealed record AnalyticsRecord(string id, long time, string method, string[] args, string device, string version);

/// <summary>
/// The records not yet accepted by the collector, one JSON line each, in a file of the data folder. A record is on
/// disk before anything tries to send it; sent records leave the file by a whole-file replace (write a temporary
/// file, then rename over), so a kill at any point leaves either the old or the new set and no record is lost.
/// A line cut by a kill mid-append is skipped when read. The file keeps at most <see cref="Capacity"/> records:
/// past that the oldest go, with a warning. Any thread; one lock guards the file.
/// </summary>
public sealed class AnalyticsJournal
{
    public const string FileName = "analytics-journal.jsonl";
    public const int DefaultCapacity = 5000;

    private readonly object gate = new();
    private readonly List<AnalyticsRecord> pending;

    public AnalyticsJournal(string folder, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Directory.CreateDirectory(folder);
        Path = System.IO.Path.Combine(folder, FileName);
        Capacity = capacity;
        pending = Read(Path);
        if (pending.Count > capacity)
        {
            pending.RemoveRange(0, pending.Count - capacity);
            Rewrite();
        }
    }

    public string Path { get; }

    public int Capacity { get; }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>Writes the record to the file (flushed to disk) and keeps it pending.</summary>
    public void Append(AnalyticsRecord record)
    {
        lock (gate)
        {
            pending.Add(record);
            if (pending.Count > Capacity)
            {
                var dropped = pending.Count - Capacity;
                pending.RemoveRange(0, dropped);
                Logger.LogWarning("统计记录已满，丢弃最早的 {0} 条", dropped);
                Rewrite();
                return;
            }

            using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
            var line = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(record) + "\n");
            stream.Write(line);
            stream.Flush(flushToDisk: true);
        }
    }

    /// <summary>The oldest pending records, at most <paramref name="max"/>.</summary>
    public IReadOnlyList<AnalyticsRecord> Peek(int max)
    {
        lock (gate)
        {
            return pending.Take(max).ToList();
        }
    }

    /// <summary>Removes the records the collector accepted.</summary>
    public void Remove(IEnumerable<string> ids)
    {
        var gone = ids.ToHashSet(StringComparer.Ordinal);
        lock (gate)
        {
            if (pending.RemoveAll(r => gone.Contains(r.id)) > 0)
            {
                Rewrite();
            }
        }
    }

    private void Rewrite()
    {
        var temporary = Path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            foreach (var record in pending)
            {
                stream.Write(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(record) + "\n"));
            }

            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, Path, overwrite: true);
    }

    private static List<AnalyticsRecord> Read(string path)
    {
        var records = new List<AnalyticsRecord>();
        if (!File.Exists(path))
        {
            return records;
        }

        foreach (var line in File.ReadAllLines(path, Encoding.UTF8))
        {
            if (line.Length == 0)
            {
                continue;
            }

            try
            {
                if (JsonSerializer.Deserialize<AnalyticsRecord>(line) is { id.Length: > 0 } record)
                {
                    records.Add(record);
                }
            }
            catch (JsonException)
            {
                Logger.LogWarning("统计记录损坏，已跳过：" + line);
            }
        }

        return records;
    }
}
