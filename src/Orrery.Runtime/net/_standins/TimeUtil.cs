// Stand-in until the real class lands; delete this file then.
using Pellow.TinyNet;

namespace CS;

/// <summary>Device time and the game clock as texts.</summary>
public static class TimeUtil
{
    public static long GetTotalMilliseconds() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static string GetNowTimer()
    {
        var beat = HeartBeat.Instance;
        return GetNowTimer(beat is null ? GetTotalMilliseconds() : beat.GetMillisecondsTime());
    }

    public static string GetNowTimer(long unix)
    {
        var local = DateTime.UnixEpoch.ToLocalTime().AddMilliseconds(unix);
        return string.Format("{0}:{1}:{2}-{3}", local.Hour.ToString("D2"), local.Minute.ToString("D2"), local.Second.ToString("D2"), local.Millisecond.ToString("D3"));
    }
}
