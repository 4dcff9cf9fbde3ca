/*
 * Exercises the development server's analytics and ad endpoints over HTTP, each test on a server
 * of its own. Batches go in by POST and are checked three ways: through the list endpoint, through
 * the server's store object, and with plain SQL on the database file once the server has stopped.
 * The ad test first sets how many loads fail, then counts them off.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Orrery.DevServer.Tests;

public sealed class AnalyticsCollectorTests
{
    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// In a raw string the backslashes stay, so it is the JSON parser that unescapes them: the
    /// second record's args[1] arrives as a string that itself holds JSON.
    /// </summary>
    private const string Batch = """
        [{"id":"r1","time":1760000000000,"method":"ActionModel","args":["offline","{}",""],"device":"d1","version":"1.0.0"},
         {"id":"r2","time":1760000000001,"method":"RoleModel","args":["login","{\"roleId\":\"7\"}",""],"device":"d1","version":"1.0.0"}]
        """;

    [Fact]
    public async Task Post_SameBatchTwice_EachRecordKeptOnce()
    {
        await using var server = await TestServer.StartAsync();

        using var first = await server.Http.PostAsync(new Uri("record/analytics", UriKind.Relative), Json(Batch));
        using var second = await server.Http.PostAsync(new Uri("record/analytics", UriKind.Relative), Json(Batch));

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(2, JsonDocument.Parse(await first.Content.ReadAsStringAsync()).RootElement.GetProperty("added").GetInt32());
        // The ids r1 and r2 are already stored, so the repeat is accepted but adds 0.
        Assert.Equal(0, JsonDocument.Parse(await second.Content.ReadAsStringAsync()).RootElement.GetProperty("added").GetInt32());
        var listed = await server.Http.GetFromJsonAsync<JsonElement>(new Uri("record/analytics?method=RoleModel", UriKind.Relative));
        var only = Assert.Single(listed.EnumerateArray());
        Assert.Equal("{\"roleId\":\"7\"}", only.GetProperty("args")[1].GetString());
    }

    /// <summary>
    /// In turn: no JSON, an object instead of an array, a record without id, and a record without
    /// method.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"id":"r1"}""")]
    [InlineData("""[{"time":1,"method":"ActionModel"}]""")]
    [InlineData("""[{"id":"r1","time":1}]""")]
    public async Task Post_NotAnArrayOfRecords_400AndNothingKept(string body)
    {
        await using var server = await TestServer.StartAsync();

        using var response = await server.Http.PostAsync(new Uri("record/analytics", UriKind.Relative), Json(body));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Asks the store directly, so a record kept despite the 400 would show.
        Assert.Empty(server.Server.Analytics.List(null, 10));
    }

    [Fact]
    public async Task Post_WithDatabaseFile_RecordsQueryableWithSqlAfterTheServerStops()
    {
        var folder = Directory.CreateTempSubdirectory("orrery-analytics-db-").FullName;
        var file = Path.Combine(folder, "analytics.db");
        // The block disposes the server before the file is opened below, so the rows must have
        // reached the disk by then.
        await using (var server = await TestServer.StartAsync(o => o.AnalyticsDb = file))
        {
            using var response = await server.Http.PostAsync(new Uri("record/analytics", UriKind.Relative), Json(Batch));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        // Without pooling, closing this connection also releases the file, which Windows requires
        // before the folder can be deleted.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        using var count = connection.CreateCommand();
        // Ordering by seq gives the records in the order they had in the batch.
        count.CommandText = "SELECT method FROM records ORDER BY seq";
        using var reader = count.ExecuteReader();
        var methods = new List<string>();
        while (reader.Read())
        {
            methods.Add(reader.GetString(0));
        }

        Assert.Equal(["ActionModel", "RoleModel"], methods);
        reader.Close();
        connection.Close();
        // Releases file handles that pooled connections elsewhere in this process may still hold.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task Ads_NoFillSet_FailsThatManyLoadsThenFills()
    {
        await using var server = await TestServer.StartAsync();
        // The settings travel in the query, so the body is null. With noFill=2 the three loads
        // below give 503, 503 and 200.
        using var set = await server.Http.PostAsync(new Uri("ads/_fill?noFill=2&duration=1.5", UriKind.Relative), null);
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);

        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var load = await server.Http.GetAsync(new Uri("ads/rewarded?adUnitId=unit-1", UriKind.Relative));
            codes.Add(load.StatusCode);
            if (load.IsSuccessStatusCode)
            {
                Assert.Equal(1.5, JsonDocument.Parse(await load.Content.ReadAsStringAsync()).RootElement.GetProperty("duration").GetDouble());
            }
        }

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], codes);
    }
}
