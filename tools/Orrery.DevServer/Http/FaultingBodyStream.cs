using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Orrery.DevServer.Faults;

namespace Orrery.DevServer.Http;

/// <summary>
/// Sits between the file writer and the connection and spoils the response body the way one
/// fault mode asks: drop the connection or stall after some bytes, announce a wrong length, or
/// flip bytes of the file. The file writer still does the headers, ranges and validators.
/// </summary>
internal sealed class FaultingBodyStream(HttpContext context, Stream inner, FaultSetting fault) : Stream
{
    private long written;
    private long fileOffset = -1;
    private long limit = long.MaxValue;
    private bool dropped;

    public static void Install(HttpContext context, FaultSetting fault)
    {
        var stream = new FaultingBodyStream(context, context.Response.Body, fault);
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(stream));
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => written;
        set => throw new NotSupportedException();
    }

    public override async Task FlushAsync(CancellationToken cancellationToken)
    {
        BeforeFirstByte();
        if (!dropped)
        {
            await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    public override void Flush() => FlushAsync().GetAwaiter().GetResult();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        BeforeFirstByte();
        if (dropped)
        {
            return;
        }
        var chunk = buffer[..(int)Math.Min(buffer.Length, Math.Max(0, limit - written))];
        switch (fault.Mode)
        {
            case FaultModes.Tamper:
                chunk = Tampered(chunk);
                break;
            case FaultModes.Drop or FaultModes.Stall:
                var after = fault.GetInt("after", 0, min: 0);
                if (written + chunk.Length > after)
                {
                    var head = (int)Math.Max(0, after - written);
                    await WriteCountedAsync(chunk[..head], cancellationToken).ConfigureAwait(false);
                    await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
                    if (fault.Mode == FaultModes.Drop)
                    {
                        // The rest is swallowed: the server then sees a short body and closes the
                        // connection after the bytes sent. An abort would reset it instead, and a
                        // reset can discard data the client has not read yet.
                        dropped = true;
                        return;
                    }
                    await Task.Delay(fault.GetInt("ms", 10_000, min: 0), cancellationToken).ConfigureAwait(false);
                    fault = new FaultSetting(FaultModes.Full, fault.Settings);
                    chunk = chunk[head..];
                }
                break;
        }
        await WriteCountedAsync(chunk, cancellationToken).ConfigureAwait(false);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    private async ValueTask WriteCountedAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancellationToken)
    {
        await inner.WriteAsync(chunk, cancellationToken).ConfigureAwait(false);
        written += chunk.Length;
    }

    // Headers are final here: the file writer has set them and nothing has been sent yet.
    private void BeforeFirstByte()
    {
        if (fileOffset >= 0)
        {
            return;
        }
        fileOffset = RangeStart(context.Response);
        if (fault.Mode == FaultModes.WrongLength && context.Response.ContentLength is { } announced)
        {
            var wrong = Math.Max(0, announced + fault.GetInt("delta", 1));
            context.Response.ContentLength = wrong;
            // A shorter announcement gets a body cut to it; a longer one leaves the body short.
            limit = Math.Min(wrong, announced);
        }
    }

    private ReadOnlyMemory<byte> Tampered(ReadOnlyMemory<byte> chunk)
    {
        var from = fault.GetInt("offset", 0, min: 0);
        var to = from + fault.GetInt("count", 1, min: 1);
        var start = fileOffset + written;
        if (start + chunk.Length <= from || start >= to)
        {
            return chunk;
        }
        var copy = chunk.ToArray();
        for (var i = Math.Max(from, start); i < Math.Min(to, start + copy.Length); i++)
        {
            copy[i - start] ^= 0xFF;
        }
        return copy;
    }

    private static long RangeStart(HttpResponse response)
    {
        // "bytes 100-199/1000"
        var text = response.Headers.ContentRange.ToString();
        if (response.StatusCode != StatusCodes.Status206PartialContent || !text.StartsWith("bytes ", StringComparison.Ordinal))
        {
            return 0;
        }
        var dash = text.IndexOf('-', StringComparison.Ordinal);
        return dash > 6 && long.TryParse(text.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out var start) ? start : 0;
    }
}
