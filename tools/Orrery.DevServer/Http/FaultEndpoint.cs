/*
 * Lets a client read and change the fault setting of each service on the shared FaultBoard. Set
 * finds the service, builds a FaultSetting from the query and applies it, while Show and Clear
 * work over the whole board.
 */
using Microsoft.AspNetCore.Http;
using Orrery.DevServer.Faults;

namespace Orrery.DevServer.Http;

/// <summary>
/// Switches fault modes between requests: POST /_fault/{service}?mode=...&amp;key=value sets one
/// ("mode=none" clears it), DELETE /_fault clears all, GET /_fault shows them.
/// </summary>
internal sealed class FaultEndpoint(FaultBoard board, ServerLog log)
{
    public IResult Show() => Results.Json(board.All.ToDictionary(
        s => s.Service,
        s => new { current = s.Current?.ToString(), modes = s.Modes }));

    public IResult Set(HttpContext context, string service)
    {
        if (board.Find(service) is not { } target)
        {
            return Results.Text($"unknown service '{service}' (known: {string.Join(", ", board.All.Select(s => s.Service))})\n", statusCode: StatusCodes.Status404NotFound);
        }
        var query = context.Request.Query;
        // A missing and an empty mode both give an empty string and are refused alike.
        if (query["mode"].ToString() is not { Length: > 0 } mode)
        {
            return Results.Text("missing query parameter 'mode'\n", statusCode: StatusCodes.Status400BadRequest);
        }
        // The remaining parameters become the mode's settings. A repeated key is joined with
        // commas, so a=1&a=2 gives "1,2".
        var settings = query.Where(kv => kv.Key != "mode").ToDictionary(kv => kv.Key, kv => kv.Value.ToString(), StringComparer.Ordinal);
        try
        {
            // A FormatException from building or applying the setting becomes a 400 with its
            // message.
            target.Set(new FaultSetting(mode, settings));
        }
        catch (FormatException e)
        {
            return Results.Text(e.Message + "\n", statusCode: StatusCodes.Status400BadRequest);
        }
        // Reads Current back after Set, so log and answer show what the service now holds; null
        // prints as "none".
        log.Info($"fault {service}: {target.Current?.ToString() ?? "none"}");
        return Results.Text($"{service}: {target.Current?.ToString() ?? "none"}\n");
    }

    public IResult Clear()
    {
        foreach (var s in board.All)
        {
            s.Set(null);
        }
        log.Info("fault: all cleared");
        return Results.Text("cleared\n");
    }
}
