using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Orrery.DevServer.Http;

/// <summary>
/// Sends a response body no faster than a set number of bytes a second, in small slices, so a local client
/// sees a download take its time (progress bars, speeds) the way it would over a real network.
/// </summary>
internal sealed class PacedBodyStream(Stream inner, long bytesPerSecond) : Stream
{
    private const int Slice = 16 * 1024;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long sent;

    /// <summary>Puts the pacing between what writes the body (the file writer, a fault) and the connection.</summary>
    public static void Install(HttpContext context, long bytesPerSecond)
    {
        var current = context.Features.Get<IHttpResponseBodyFeature>()?.Stream ?? context.Response.Body;
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(new PacedBodyStream(current, bytesPerSecond)));
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => sent;
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        while (buffer.Length > 0)
        {
            var chunk = buffer[..Math.Min(Slice, buffer.Length)];
            // Wait until the bytes already sent are due at the rate, then send the next slice.
            var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
            if (due > TimeSpan.Zero)
            {
                await Task.Delay(due, cancellationToken).ConfigureAwait(false);
            }
            await inner.WriteAsync(chunk, cancellationToken).ConfigureAwait(false);
            await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
            sent += chunk.Length;
            buffer = buffer[chunk.Length..];
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
