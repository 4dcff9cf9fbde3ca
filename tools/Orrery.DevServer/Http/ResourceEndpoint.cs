/*
 * Serves one file per request, in a fixed order: check the method, resolve the path, take a fault,
 * prepare the response body, then let the framework's file result write it. That result does the
 * range and validator work, so this code only shapes what goes in and what the body passes
 * through. Faults and pacing must therefore be in place before it executes.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;
using Orrery.DevServer.Faults;

namespace Orrery.DevServer.Http;

/// <summary>
/// Static files of the resource tree: byte ranges (206, Content-Range; 416 for unsatisfiable
/// ones), ETag and Last-Modified validators, exact Content-Length, and the resource faults.
/// With a rate, each body is paced to at most that many kilobytes a second.
/// </summary>
internal sealed class ResourceEndpoint(ResourceRoot? root, FaultSwitch faults, ServerLog log, int kbPerSecond = 0)
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    public async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = "GET, HEAD";
            return;
        }
        var relative = "";
        // With no root configured the call is skipped and its out argument is never written, hence
        // the empty value set beforehand; the null file then gives a 404.
        var file = root?.Resolve(request.Path.Value ?? "", out relative);
        if (file is null)
        {
            log.Detail($"res 404 {request.Path}");
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        // A fault without a path fits any file. One with "/a/b.mab" fits the relative path
        // "a/b.mab", compared case-sensitively.
        var fault = faults.Take(f => f.Get("path") is not { } only || only.TrimStart('/') == relative);
        log.Detail($"res {request.Method} {relative} range={request.Headers.Range} fault={fault}");
        switch (fault?.Mode)
        {
            case FaultModes.Error:
                context.Response.StatusCode = fault.GetInt("status", 500, min: 400, max: 599);
                return;
            case FaultModes.Full:
                // Without its Range header the request is answered with the whole file and 200,
                // even if the client asked to resume.
                request.Headers.Remove(HeaderNames.Range);
                break;
            case not null:
                FaultingBodyStream.Install(context, fault);
                break;
        }
        if (kbPerSecond > 0)
        {
            // The long factor keeps the product from overflowing int, which 2097152 KB would do;
            // 64 gives 65536 bytes a second.
            PacedBodyStream.Install(context, kbPerSecond * 1024L);
        }
        var result = TypedResults.PhysicalFile(
            file.FullName,
            ContentTypes.TryGetContentType(file.Name, out var type) ? type : "application/octet-stream",
            lastModified: file.LastWriteTimeUtc,
            entityTag: ETag(file),
            enableRangeProcessing: true);
        await result.ExecuteAsync(context).ConfigureAwait(false);
    }

    /// <summary>
    /// Length and write time in hex, so a change to either gives a new tag; 4096 bytes starts it
    /// with "1000-". The inner quotes are required by the header type.
    /// </summary>
    private static EntityTagHeaderValue ETag(FileInfo file) =>
        new($"\"{file.Length.ToString("x", CultureInfo.InvariantCulture)}-{file.LastWriteTimeUtc.Ticks.ToString("x", CultureInfo.InvariantCulture)}\"");
}
