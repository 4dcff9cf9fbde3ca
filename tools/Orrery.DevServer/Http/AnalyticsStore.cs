/*
 * Keeps analytics records in one SQLite table through a single open connection. The constructor
 * opens the database and makes sure the schema exists, Add writes a batch in one transaction, and
 * List reads rows back in insertion order. One lock covers both, since they share the connection.
 * Deduplication rests on the UNIQUE id column, not on a lookup in code.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Orrery.DevServer.Http;

/// <summary>One analytics record as the client posts it.</summary>
internal sealed record AnalyticsRecordIn(string? id, long time, string? method, string[]? args, string? device, string? version);

/// <summary>A kept record, with the server time it first arrived.</summary>
internal sealed record AnalyticsRecordOut(string id, long time, string method, string[] args, string device, string version, long receivedAt);

/// <summary>
/// The analytics records in SQLite: a file a game team can query (--analytics-db), or a database in memory for
/// the run. A record id is kept once, so a batch posted again after a lost answer adds nothing. Any thread.
/// </summary>
internal sealed class AnalyticsStore : IDisposable
{
    /// <summary>
    /// Held open for the store's life: an in-memory SQLite database lasts only while a connection
    /// to it is open.
    /// </summary>
    private readonly SqliteConnection connection;
    private readonly object gate = new();

    public AnalyticsStore(string? file)
    {
        // A shared-cache memory database is found by name within the process, so the GUID keeps
        // two stores from sharing records.
        var source = file is null
            ? new SqliteConnectionStringBuilder { DataSource = "analytics-" + Guid.NewGuid().ToString("N"), Mode = SqliteOpenMode.Memory, Cache = SqliteCacheMode.Shared }
            : new SqliteConnectionStringBuilder { DataSource = Path.GetFullPath(file), Mode = SqliteOpenMode.ReadWriteCreate };
        Location = file is null ? "memory" : Path.GetFullPath(file);
        connection = new SqliteConnection(source.ToString());
        connection.Open();
        using var create = connection.CreateCommand();
        // IF NOT EXISTS lets an existing file be reopened with its rows. The growing seq records
        // arrival order, which List sorts by, since the client's own time may be out of order.
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS records (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                id TEXT NOT NULL UNIQUE,
                time INTEGER NOT NULL,
                method TEXT NOT NULL,
                args TEXT NOT NULL,
                device TEXT NOT NULL,
                version TEXT NOT NULL,
                received_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS records_method ON records(method);
            """;
        create.ExecuteNonQuery();
    }

    public string Location { get; }

    /// <summary>Keeps the records not kept yet; the number newly kept.</summary>
    /// <exception cref="ArgumentException">A record without id or method.</exception>
    public int Add(IReadOnlyList<AnalyticsRecordIn> records, DateTimeOffset now)
    {
        // Checks the whole batch before writing, so one bad record refuses all of them.
        if (records.Any(r => string.IsNullOrEmpty(r.id) || string.IsNullOrEmpty(r.method)))
        {
            throw new ArgumentException("every record needs an id and a method");
        }

        lock (gate)
        {
            // If an insert throws, the transaction is disposed without a commit and rolls back,
            // leaving none of the batch stored.
            using var transaction = connection.BeginTransaction();
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            // A row whose id exists is skipped without an error, so the first version of a record
            // stays, with its first received_at.
            insert.CommandText = "INSERT OR IGNORE INTO records (id, time, method, args, device, version, received_at) VALUES ($id, $time, $method, $args, $device, $version, $received)";
            // The parameters are created once and get new values for each record; only $received
            // is the same for the batch.
            var id = insert.Parameters.Add("$id", SqliteType.Text);
            var time = insert.Parameters.Add("$time", SqliteType.Integer);
            var method = insert.Parameters.Add("$method", SqliteType.Text);
            var args = insert.Parameters.Add("$args", SqliteType.Text);
            var device = insert.Parameters.Add("$device", SqliteType.Text);
            var version = insert.Parameters.Add("$version", SqliteType.Text);
            insert.Parameters.AddWithValue("$received", now.ToUnixTimeMilliseconds());
            var added = 0;
            foreach (var record in records)
            {
                id.Value = record.id;
                time.Value = record.time;
                method.Value = record.method;
                // The array is stored as JSON text, with null becoming "[]". Like the empty
                // strings below, this satisfies the NOT NULL columns, whose violation OR IGNORE
                // would otherwise drop silently.
                args.Value = JsonSerializer.Serialize(record.args ?? []);
                device.Value = record.device ?? string.Empty;
                version.Value = record.version ?? string.Empty;
                // Adds 1 for an inserted row and 0 for a skipped one. A batch of a, b, a with b
                // already kept returns 1.
                added += insert.ExecuteNonQuery();
            }

            transaction.Commit();
            return added;
        }
    }

    /// <summary>Kept records in arrival order, optionally of one method, at most <paramref name="limit"/>.</summary>
    public List<AnalyticsRecordOut> List(string? method, int limit)
    {
        lock (gate)
        {
            using var select = connection.CreateCommand();
            // Only fixed text is joined here; the method name travels as a parameter. With more
            // rows than the limit, the earliest are returned.
            select.CommandText = "SELECT id, time, method, args, device, version, received_at FROM records"
                + (method is null ? string.Empty : " WHERE method = $method") + " ORDER BY seq LIMIT $limit";
            if (method is not null)
            {
                select.Parameters.AddWithValue("$method", method);
            }

            select.Parameters.AddWithValue("$limit", limit);
            using var reader = select.ExecuteReader();
            var list = new List<AnalyticsRecordOut>();
            while (reader.Read())
            {
                // Column numbers follow the order of the SELECT list, so change the two together.
                list.Add(new AnalyticsRecordOut(reader.GetString(0), reader.GetInt64(1), reader.GetString(2),
                    JsonSerializer.Deserialize<string[]>(reader.GetString(3)) ?? [], reader.GetString(4), reader.GetString(5), reader.GetInt64(6)));
            }

            return list;
        }
    }

    public void Dispose() => connection.Dispose();
}
