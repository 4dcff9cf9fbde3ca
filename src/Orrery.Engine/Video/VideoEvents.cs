namespace Orrery.Engine.Video;

/// <summary>A video player event without data (prepared, end reached).</summary>
public delegate void VideoPlayerEvent(VideoPlayer source);

/// <summary>A frame was shown; <paramref name="frameIndex"/> counts from 0 within the current pass of the clip.</summary>
public delegate void VideoFrameEvent(VideoPlayer source, long frameIndex);

/// <summary>The player could not open, decode or play its video.</summary>
public delegate void VideoErrorEvent(VideoPlayer source, string message);

/// <summary>A video could not be probed or decoded; the message says why.</summary>
public sealed class VideoException(string message) : Exception(message)
{
}
