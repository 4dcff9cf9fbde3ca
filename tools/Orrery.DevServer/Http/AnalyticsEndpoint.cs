/*
 * Translates between HTTP and AnalyticsStore. PostAsync reads the JSON body, stores the batch and
 * maps failures to status codes; List turns query parameters into a store query. Validation of
 * single records is left to the store, whose ArgumentException becomes a 400 here.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Orrery.DevServer.Http;

/// <summary>
/// The analytics collector: POST /record/analytics with a JSON array of records (200 {"received":n,"added":m};
/// 400 for a body that is no such array); GET /record/analytics[?method=M][&amp;limit=N] lists what is kept.
/// </summary>
internal sealed class AnalyticsEndpoint(AnalyticsStore store, TimeProvider clock, ServerLog log)
{
    public const int MaxBodyBytes = 4 * 1024 * 1024;
    public const int DefaultLimit = 1000;

    public async Task<IResult> PostAsync(HttpContext context)
    {
        List<AnalyticsRecordIn>? records;
        try
        {
            // Judges the announced length, before any of the body is read.
            if (context.Request.ContentLength > MaxBodyBytes)
            {
                return Results.Text("body too large\n", statusCode: StatusCodes.Status413PayloadTooLarge);
            }

            records = await JsonSerializer.DeserializeAsync<List<AnalyticsRecordIn>>(context.Request.Body, cancellationToken: context.RequestAborted).ConfigureAwait(false);
        }
        catch (JsonException ex)
        {
            return Results.Text("expected a JSON array of records: " + ex.Message + "\n", statusCode: StatusCodes.Status400BadRequest);
        }

        // The JSON literal null deserializes without an exception, so it needs its own check.
        if (records is null)
        {
            return Results.Text("expected a JSON array of records\n", statusCode: StatusCodes.Status400BadRequest);
        }

        try
        {
            // One server time serves the whole batch. If two of three records were already kept,
            // the answer is received 3, added 1.
            var added = store.Add(records, clock.GetUtcNow());
            log.Detail($"analytics: {records.Count} records, {added} new");
            return Results.Json(new { received = records.Count, added });
        }
        catch (ArgumentException ex)
        {
            return Results.Text(ex.Message + "\n", statusCode: StatusCodes.Status400BadRequest);
        }
    }

    public IResult List(HttpContext context)
    {
        var method = context.Request.Query["method"].FirstOrDefault();
        // Zero, signs and other text fall back to DefaultLimit, so the store gets a positive
        // limit.
        var limit = int.TryParse(context.Request.Query["limit"].FirstOrDefault(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : DefaultLimit;
        // An empty method parameter means no filter, not a search for an empty name.
        return Results.Json(store.List(string.IsNullOrEmpty(method) ? null : method, limit));
    }
}
