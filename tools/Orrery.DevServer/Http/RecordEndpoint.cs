using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Orrery.DevServer.Http;

/// <summary>
/// The record service's "/active": checks the signature of a device activation report and
/// keeps the accepted ones. 200 accepted, 403 bad signature, 400 missing or malformed fields,
/// 503 when no salt is configured.
/// </summary>
internal sealed class RecordEndpoint(RecordSignature? signature, ActivationLog activations, TimeProvider clock, ServerLog log)
{
    public IResult Active(HttpContext context)
    {
        if (signature is null)
        {
            return Results.Text("record service disabled: no record salt configured\n", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        var query = RawQuery.Parse(context.Request.QueryString.Value ?? "");
        if (!query.TryGetValue("clientId", out var clientId) || clientId.Length == 0
            || !query.TryGetValue("time", out var time) || !long.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
            || !query.TryGetValue("platform", out var platformText) || !int.TryParse(platformText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var platform)
            || !query.TryGetValue("md5", out var md5))
        {
            return Results.Text("expected clientId, time, platform and md5\n", statusCode: StatusCodes.Status400BadRequest);
        }
        // The client signs the id as it sent it; a transport that escaped it gets one more chance.
        var signedId = signature.Verify(clientId, time, md5) ? clientId
            : signature.Verify(RawQuery.Unescape(clientId), time, md5) ? RawQuery.Unescape(clientId)
            : null;
        if (signedId is null)
        {
            log.Info($"record: refused activation of {clientId}: bad signature");
            return Results.Text("bad signature\n", statusCode: StatusCodes.Status403Forbidden);
        }
        activations.Add(new Activation(signedId, seconds, platform, md5.ToLowerInvariant(), clock.GetUtcNow()));
        log.Detail($"record: activation of {signedId} platform {platform}");
        return Results.Text("ok\n");
    }

    public IResult List() => Results.Json(activations.Snapshot());
}
