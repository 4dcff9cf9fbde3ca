/*
 * Fetches a 100,000-byte file from a rate-limited server, with and without a range and a tamper
 * fault, and compares the body with one computed from the bytes AddResource returned. Only content
 * and status are checked, not the time taken. A second test, which needs no server, covers the
 * command-line option that sets the rate.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Orrery.DevServer.Tests;

/// <summary>A paced resource server (resourceKbPerSecond) still sends every byte in order, with ranges and faults.</summary>
public sealed class ResourcePacingTests
{
    private const string FilePath = "1.0/Android/prefabs/garden/images/detail/sand_00.ab";

    [Theory]
    [InlineData(null, null)]
    [InlineData(70_000L, null)]
    [InlineData(null, "mode=tamper&offset=40000&count=3")]
    [InlineData(30_000L, "mode=tamper&offset=40000&count=3")]
    public async Task Get_PacedInSlices_BodyIsTheFileOrItsFault(long? rangeStart, string? fault)
    {
        await using var server = await TestServer.StartAsync(o => o.ResourceKbPerSecond = 8192);
        var bytes = server.AddResource(FilePath, 100_000);
        if (fault is not null)
        {
            await server.SetFaultAsync("resources", fault);
        }

        using var response = await ResourceServerTests.GetAsync(server, FilePath, r => r.Headers.Range = rangeStart is { } s ? new RangeHeaderValue(s, null) : null);

        Assert.Equal(rangeStart is null ? HttpStatusCode.OK : HttpStatusCode.PartialContent, response.StatusCode);
        var expected = bytes[(int)(rangeStart ?? 0)..];
        if (fault is not null)
        {
            // Turns the file offset into a body offset: with a range from 30,000 the flipped bytes
            // start at 10,000. A faulted row must not start its range after 40,000, or this index
            // turns negative.
            var at = 40_000 - (int)(rangeStart ?? 0);
            for (var i = at; i < at + 3; i++)
            {
                expected[i] ^= 0xFF;
            }
        }

        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public void Parse_ResourceRateOption_SetsThePace()
    {
        var options = DevServerOptions.Parse(["--resource-rate", "512"]);

        Assert.Equal(512, options.ResourceKbPerSecond);
    }
}
