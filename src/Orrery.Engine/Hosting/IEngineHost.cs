namespace Orrery.Engine.Hosting;

/// <summary>Something that owns an engine and runs its frames.</summary>
public interface IEngineHost : IDisposable
{
    OrreryEngine Engine { get; }

    /// <summary>Frames to save as screenshots: frame number to PNG path (ignored by hosts that cannot draw).</summary>
    Dictionary<long, string> Screenshots { get; }

    /// <summary>Runs until the app quits or <paramref name="maxFrames"/> frames have run; returns the frames run.</summary>
    long Run(long? maxFrames = null);
}
