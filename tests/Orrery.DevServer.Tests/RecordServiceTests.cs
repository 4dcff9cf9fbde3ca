/*
 * Sends real HTTP requests to the dev server's record/active endpoint and checks which ones it
 * accepts and stores. Each test starts its own TestServer, builds a request with ActiveUri, and
 * reads the status code and, where storage matters, the server's activation snapshot. A valid
 * signature is the Md5 helper's hash of client id, salt and time, in that order; the platform is
 * not part of it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Orrery.DevServer.Tests;

public sealed class RecordServiceTests
{
    /// <summary>
    /// The plus sign goes into the query unescaped, so the equality check on the stored id also
    /// proves that the server does not read it as a space.
    /// </summary>
    private const string ClientId = "4f1c2a9e-device+1";

    [Fact]
    public async Task Active_ValidSignature_AcceptedAndRecorded()
    {
        await using var server = await TestServer.StartAsync();

        using var response = await server.Http.GetAsync(ActiveUri(ClientId, "1760000000", "1", Md5(ClientId + TestServer.Salt + "1760000000")));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var activation = Assert.Single(server.Server.Activations.Snapshot());
        Assert.Equal((ClientId, 1760000000L, 1), (activation.ClientId, activation.Time, activation.Platform));
        var listed = await server.Http.GetStringAsync(new Uri("record/activations", UriKind.Relative));
        Assert.Contains(ClientId, listed, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("1760000001")]
    [InlineData("other-salt-other-salt-other-s")]
    [InlineData("not-hex")]
    public async Task Active_WrongSignature_RefusedAndNotRecorded(string spoil)
    {
        await using var server = await TestServer.StartAsync();
        // The arms are tried in order: a 29-character value replaces the salt, while the
        // ten-character "1760000001" falls through and signs a time other than the one sent.
        var md5 = spoil switch
        {
            "not-hex" => "zz",
            { Length: 29 } salt => Md5(ClientId + salt + "1760000000"),
            var time => Md5(ClientId + TestServer.Salt + time),
        };

        using var response = await server.Http.GetAsync(ActiveUri(ClientId, "1760000000", "1", md5));

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Empty(server.Server.Activations.Snapshot());
    }

    /// <summary>
    /// One defect a row: no clientId, a time that is no number, no platform, no md5. The answer
    /// must be 400, not the 403 of a wrong signature.
    /// </summary>
    [Theory]
    [InlineData("record/active?time=1&platform=1&md5=00")]
    [InlineData("record/active?clientId=a&time=soon&platform=1&md5=00")]
    [InlineData("record/active?clientId=a&time=1&md5=00")]
    [InlineData("record/active?clientId=a&time=1&platform=1")]
    public async Task Active_MissingOrMalformedField_BadRequest(string uri)
    {
        await using var server = await TestServer.StartAsync();

        using var response = await server.Http.GetAsync(new Uri(uri, UriKind.Relative));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Active_NoSaltConfigured_Unavailable()
    {
        await using var server = await TestServer.StartAsync(o => o.RecordSalt = null);

        // The signature is wrong as well, so a 503 here means the missing salt is noticed before
        // any signature is compared.
        using var response = await server.Http.GetAsync(ActiveUri(ClientId, "1", "1", "00"));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
    }

    /// <summary>
    /// The rows have 5, 30 and 29 characters; the last has the right length but holds a tab, so
    /// only the printable rule can refuse it.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("this-salt-is-thirty-chars-long")]
    [InlineData("tab\tin-the-salt-29-characters")]
    public async Task Start_SaltNot29Printable_Refused(string salt)
    {
        await Assert.ThrowsAsync<ArgumentException>(() => TestServer.StartAsync(o => o.RecordSalt = salt));
    }

    private static Uri ActiveUri(string clientId, string time, string platform, string md5) =>
        new($"record/active?clientId={clientId}&time={time}&platform={platform}&md5={md5}", UriKind.Relative);

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
