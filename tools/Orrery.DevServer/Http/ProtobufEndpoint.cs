/*
 * Answers one posted game request: the text is split into fields, the body field is decoded into a
 * record, the commands handle it, and their records go back as Base64. The fault switch is asked
 * after decoding has succeeded, so a malformed post never reaches it. The fault then acts at one
 * of two points. Error and bad-Base64 faults reply before the commands run; the bad-record fault
 * alters the answer after they have run.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Orrery.DevServer.Faults;
using Orrery.DevServer.Game;

namespace Orrery.DevServer.Http;

/// <summary>
/// The protobuf HTTP endpoint: a form post "&amp;time=...&amp;body=BASE64" whose body is a request
/// packet, answered with the Base64 text of the answer records. Malformed posts get 400.
/// </summary>
internal sealed class ProtobufEndpoint(HttpCommands commands, FaultSwitch faults, ServerLog log)
{
    private const int MaxPostBytes = 1 << 20;

    public async Task<IResult> PostAsync(HttpContext context)
    {
        if (context.Request.ContentLength > MaxPostBytes)
        {
            return Results.Text("post too large\n", statusCode: StatusCodes.Status413PayloadTooLarge);
        }
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        var form = RawQuery.Parse(await reader.ReadToEndAsync(context.RequestAborted).ConfigureAwait(false));
        if (!form.TryGetValue("body", out var base64))
        {
            return Results.Text("missing form field 'body'\n", statusCode: StatusCodes.Status400BadRequest);
        }
        HttpRecord request;
        try
        {
            // Escapes must go before the Base64 decoder sees the text: "AQ%3D%3D" becomes "AQ=="
            // and yields the single byte 1. A FormatException from either decoding step ends as a
            // 400.
            request = HttpRecords.DecodeRequest(Convert.FromBase64String(RawQuery.Unescape(base64)));
        }
        catch (FormatException e)
        {
            return Results.Text($"bad request packet: {e.Message}\n", statusCode: StatusCodes.Status400BadRequest);
        }
        var fault = faults.Take();
        log.Detail($"pb cmd {request.Command} body {request.Body.Length} fault={fault}");
        if (fault?.Mode == FaultModes.Error)
        {
            return Results.StatusCode(fault.GetInt("status", 500, min: 400, max: 599));
        }
        if (fault?.Mode == FaultModes.BadBase64)
        {
            // Asterisks lie outside the Base64 alphabet, so the client's decoder fails although
            // the status is 200.
            return Results.Text("this is *not* Base64!", "text/plain");
        }
        var answer = HttpRecords.EncodeRecords(await commands.HandleAsync(request).ConfigureAwait(false));
        if (fault?.Mode == FaultModes.BadRecord)
        {
            answer = WithBadRecord(answer, request.Command);
        }
        return Results.Text(Convert.ToBase64String(answer), "text/plain");
    }

    /// <summary>The good records, then one that announces more bytes than follow it.</summary>
    private static byte[] WithBadRecord(byte[] answer, int command)
    {
        using var output = new MemoryStream();
        output.Write(answer);
        // The header announces 1000 bytes and three follow, so a reader gets through the good
        // records before it hits the truncated one.
        HttpRecords.WriteRecordHeader(output, command + 1, 1000);
        output.Write("cut"u8);
        return output.ToArray();
    }
}
