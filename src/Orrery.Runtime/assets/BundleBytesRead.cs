using Orrery.Engine.Tasks;

namespace Pellow.Loader;

/// <summary>
/// Reads a bundle file whole into memory on a worker thread for a stepwise task to wait on. Takes the loaders' URL
/// forms: a plain package path, or "file://" and a cache path. Main thread polls it; the worker only fills it.
/// </summary>
internal sealed class BundleBytesRead : IWaitable
{
    private readonly Task<byte[]> read;

    private BundleBytesRead(Task<byte[]> read) => this.read = read;

    public bool IsDone => read.IsCompleted;

    /// <summary>The bytes once done without error; null otherwise.</summary>
    public byte[]? Bytes => read.IsCompletedSuccessfully ? read.Result : null;

    /// <summary>The failure text once done with an error; null otherwise.</summary>
    public string? Error => read.IsFaulted ? read.Exception!.InnerException!.Message : null;

    public static BundleBytesRead Start(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var path = url.StartsWith(PathRule.WwwCachePrefix, StringComparison.Ordinal) ? url[PathRule.WwwCachePrefix.Length..] : url;
        if (path.Contains("://", StringComparison.Ordinal))
        {
            return new BundleBytesRead(Task.FromException<byte[]>(new NotSupportedException("only local bundle files can be read: " + url)));
        }

        return new BundleBytesRead(Task.Run(() => File.ReadAllBytes(path)));
    }
}
