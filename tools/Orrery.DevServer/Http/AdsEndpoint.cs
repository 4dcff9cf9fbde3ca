/*
 * Answers simulated ad loads from three settings that can change while the server runs. Fill
 * parses the query and passes it to Configure, and Rewarded reads the same fields under the same
 * lock. Showing the ad is left to the client, which is told the duration and whether the show
 * should fail.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Orrery.DevServer.Http;

/// <summary>
/// Fills the desktop player's rewarded ads: GET /ads/rewarded?adUnitId=U answers an ad
/// ({"networkName","revenue","countryCode","duration","showFail"}), or 503 "no fill" while failures are set.
/// POST /ads/_fill?noFill=N&amp;showFail=true|false&amp;duration=S changes that while it runs.
/// </summary>
internal sealed class AdsEndpoint(ServerLog log)
{
    private readonly object gate = new();
    /// <summary>
    /// Loads still to be refused. With 2, the next two valid requests get 503 and the third is
    /// filled.
    /// </summary>
    private int noFill;
    private bool showFail;
    private double duration = 3;

    /// <summary>
    /// A null argument keeps the current value, so one setting can change without resetting the
    /// others.
    /// </summary>
    public void Configure(int? failLoads, bool? failShows, double? seconds)
    {
        lock (gate)
        {
            noFill = failLoads ?? noFill;
            showFail = failShows ?? showFail;
            duration = seconds ?? duration;
        }
    }

    public IResult Rewarded(HttpContext context)
    {
        var unit = context.Request.Query["adUnitId"].FirstOrDefault();
        // Rejected before the counter is touched, so a malformed request does not use up a
        // refusal.
        if (string.IsNullOrEmpty(unit))
        {
            return Results.Text("expected adUnitId\n", statusCode: StatusCodes.Status400BadRequest);
        }

        lock (gate)
        {
            if (noFill > 0)
            {
                noFill--;
                log.Detail($"ads: no fill for {unit}");
                return Results.Text("no fill\n", statusCode: StatusCodes.Status503ServiceUnavailable);
            }

            log.Detail($"ads: filled {unit}");
            return Results.Json(new { networkName = "Orrery Dev Ads", revenue = 0.0125, countryCode = "ZZ", duration, showFail });
        }
    }

    public IResult Fill(HttpContext context)
    {
        var query = context.Request.Query;
        // NumberStyles.None takes digits only: "-1" or a blank fails to parse, becomes null and
        // leaves the setting alone.
        int? failLoads = int.TryParse(query["noFill"].FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
        bool? failShows = bool.TryParse(query["showFail"].FirstOrDefault(), out var f) ? f : null;
        // A negative duration is ignored the same way.
        double? seconds = double.TryParse(query["duration"].FirstOrDefault(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 ? d : null;
        Configure(failLoads, failShows, seconds);
        lock (gate)
        {
            return Results.Json(new { noFill, showFail, duration });
        }
    }
}
