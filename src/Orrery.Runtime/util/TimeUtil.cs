/*
 * Converts and formats times read from two clocks: the device clock behind UtcNow, and the server
 * clock, which GameClock.NowMilliseconds gives in milliseconds. Local date-times come about in two
 * ways: LocalNow converts the device clock into localZone, while the ToDateTime overloads add a
 * Unix count to LocalEpoch. Text is built with the invariant culture, so the device language does
 * not change it. Tests replace the zone and the device clock through LocalZone and UtcNow.
 */
using System.Globalization;

namespace CS;

/// <summary>Time functions of the runtime and the scripts: device time, Unix conversions and the game's server time. Any thread.</summary>
public static class TimeUtil
{
    private static readonly SessionLocal<TimeZoneInfo> localZoneSlot = new(() => TimeZoneInfo.Local);
    private static TimeZoneInfo localZone { get => localZoneSlot.Value; set => localZoneSlot.Value = value; }

    /// <summary>The zone of local date-times; tests pin it.</summary>
    internal static TimeZoneInfo LocalZone
    {
        get => localZone;
        // Null puts the system's zone back, so a test can undo its pin with it.
        set => localZone = value ?? TimeZoneInfo.Local;
    }

    private static DateTime LocalEpoch => TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, localZone);

    /// <summary>
    /// ConvertTimeFromUtc raises for a DateTime of kind Local, so a pinned UtcNow must return kind
    /// Utc or Unspecified.
    /// </summary>
    private static DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(UtcNow(), localZone);

    /// <summary>
    /// The outer lambda is the slot's factory, the inner one the clock it yields, so the time is
    /// read at each call of UtcNow().
    /// </summary>
    private static readonly SessionLocal<Func<DateTime>> utcNowSlot = new(() => () => DateTime.UtcNow);

    /// <summary>The device clock; tests pin it.</summary>
    internal static Func<DateTime> UtcNow { get => utcNowSlot.Value; set => utcNowSlot.Value = value; }

    private static long ServerMilliseconds => GameClock.NowMilliseconds;

    public static int GetTotalSeconds() => (int)(UtcNow() - DateTime.UnixEpoch).TotalSeconds;

    public static long GetTotalMilliseconds() => (long)(UtcNow() - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// Rounds to the nearest millisecond where GetTotalMilliseconds cuts: 1500.6 gives "1501" here
    /// and 1500 there.
    /// </summary>
    public static string GetTotalMillisecondsToString() =>
        Math.Round((UtcNow() - DateTime.UnixEpoch).TotalMilliseconds).ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>Local date-time of <paramref name="unix"/> milliseconds.</summary>
    public static DateTime ToDateTime(long unix) => LocalEpoch.AddMilliseconds(unix);

    /// <summary>Local date-time of <paramref name="unix"/> seconds.</summary>
    public static DateTime ToDateTime(int unix) => LocalEpoch.AddSeconds(unix);

    /// <summary>
    /// Reads the server clock, while the numbered variants below read the device clock.
    /// </summary>
    public static string GetNowTimer() => GetNowTimer(ServerMilliseconds);

    /// <summary>"HH:mm:ss-fff" of the local date-time of <paramref name="unix"/> milliseconds.</summary>
    public static string GetNowTimer(long unix)
    {
        // With UTC as the zone, 3723004 gives "01:02:03-004".
        var t = ToDateTime(unix);
        return Format("{0}:{1}:{2}-{3}", Pad2(t.Hour), Pad2(t.Minute), Pad2(t.Second), t.Millisecond.ToString("D3", CultureInfo.InvariantCulture));
    }

    public static string GetNowTimer1()
    {
        var t = LocalNow;
        return Format("{0}.{1} {2}:{3}", t.Month, t.Day, Pad2(t.Hour), Pad2(t.Minute));
    }

    public static string GetNowTimer2()
    {
        var t = LocalNow;
        // Only the milliseconds are padded: 9:05 and 42 ms on 7 March gives "3.7 9:5:042".
        return Format("{0}.{1} {2}:{3}:{4}", t.Month, t.Day, t.Hour, t.Minute, t.Millisecond.ToString("D3", CultureInfo.InvariantCulture));
    }

    public static string GetNowTimer3()
    {
        var t = LocalNow;
        return Format("{0}.{1} {2}.{3}.{4}", t.Month, t.Day, t.Hour, t.Minute, t.Millisecond.ToString("D3", CultureInfo.InvariantCulture));
    }

    public static string GetNowTimer4()
    {
        var t = LocalNow;
        return Format("{0}.{1} {2}.{3}", t.Month, t.Day, t.Hour, t.Minute);
    }

    /// <summary>Whole seconds as "hh:mm:ss".</summary>
    public static string toTimeString(float time)
    {
        // The cast drops the fraction, and hours do not wrap at 24: 3725.9 gives "01:02:05", 90000
        // gives "25:00:00".
        var total = (long)time;
        return Format("{0:D2}:{1:D2}:{2:D2}", total / 3600, total % 3600 / 60, total % 60);
    }

    /// <summary>Whole seconds as "mm:ss", the minutes not limited to 59.</summary>
    public static string ToTimeStringMS(float time)
    {
        var total = (long)time;
        return Format("{0:D2}:{1:D2}", total / 60, total % 60);
    }

    /// <summary>
    /// Seconds left until the Unix second endTime by the server clock; negative once it has passed.
    /// </summary>
    public static int timeDifferenceInt(int endTime) => endTime - (int)(ServerMilliseconds / 1000);

    public static string timeDifference(int endTime) => Format("{0:D2}", timeDifferenceInt(endTime));

    /// <summary>
    /// The int cast picks the overload for seconds; GetServerMescTime passes the long and so keeps
    /// the milliseconds.
    /// </summary>
    public static DateTime GetServerTime() => ToDateTime((int)(ServerMilliseconds / 1000));

    public static DateTime GetServerMescTime() => ToDateTime(ServerMilliseconds);

    public static string GetServerTimeString() => GetServerTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture);

    public static string GetLocalNowDayData() => LocalNow.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    public static string GetLocalNowHourData() => LocalNow.ToString("yyyyMMdd-hh", CultureInfo.InvariantCulture);

    /// <summary>The device's Unix time in whole milliseconds.</summary>
    public static long GetTimeStamp() => (long)(LocalNow - LocalEpoch).TotalMilliseconds;

    /// <summary>The server time in Unix seconds.</summary>
    public static long GetServerTimeStamp() => ServerMilliseconds / 1000;

    private static string Pad2(int value) => value.ToString("D2", CultureInfo.InvariantCulture);

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
