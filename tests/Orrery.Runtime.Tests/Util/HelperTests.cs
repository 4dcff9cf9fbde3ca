/*
 * Checks the static helpers for text, colours, time, lists and scene objects against fixed values.
 * Tests that need the clock, scene objects or the log create a RuntimeHost first and dispose it
 * when they end. Culture, time zone and clock would otherwise vary by machine, so the tests that
 * depend on them set them before calling a helper.
 */
using CS;
using Orrery.Engine;
using Orrery.Engine.Rendering;

namespace Orrery.Runtime.Tests.Util;

public sealed class HelperTests
{
    [Fact]
    public void Length_ChineseCountsTwo_InputReviseCutsFromEnd()
    {
        // A Chinese character counts two, so "a中" measures 1 + 2 = 3.
        Assert.Equal(3, StringUtil.Length("a中"));
        Assert.Equal(0, StringUtil.Length(null));
        // "a中b" measures 4. Dropping 'b' leaves 3, still above the limit of 2, so '中' goes too and
        // the result measures only 1.
        Assert.Equal("a", StringUtil.InputRevise("a中b", 2));
        Assert.True(StringUtil.HasChinese("x中"));
        Assert.Equal("ab", StringUtil.RemoverSpecificChar(" [a]《b》—！"));
    }

    [Theory]
    [InlineData("1,234", 1234)]
    [InlineData("-5.0", -5)]
    [InlineData("", 0)]
    [InlineData("abc", 0)]
    public void ThousandthToNumber_Forms_Parsed(string text, int expected)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // Comma and point swap roles in some cultures, so the call runs under the invariant one;
        // the finally block puts the old culture back even when the assertion fails.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, StringUtil.thousandthToNumber(text));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void HexStrToColor_EightDigits_RedWithAlpha128()
    {
        var color = ColorUtil.HexStrToColor("FF000080");

        // The last two digits are alpha: 0x80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), color);
        Assert.Equal("#ff000080", ColorUtil.ToColor16(color));
        // Only the low byte is written: 0x10F keeps 0x0F, padded to two digits.
        Assert.Equal("0F", ColorUtil.intToX(0x10F));
        Assert.Equal(Color.White, ColorUtil.HexStrToColor("zz"));
    }

    [Theory]
    [InlineData(3725.9f, "01:02:05")]
    [InlineData(0f, "00:00:00")]
    public void ToTimeString_Seconds_HoursMinutesSeconds(float seconds, string expected)
    {
        // 3725.9 is 3600 + 2 * 60 + 5.9, and the fraction is dropped, not rounded up.
        Assert.Equal(expected, TimeUtil.toTimeString(seconds));
    }

    [Fact]
    public void TimeUtil_FixedZoneAndClock_Formats()
    {
        using var rt = new RuntimeHost();
        // With a fixed offset of eight hours, the clock's 05:30:07 UTC reads as 13:30:07 local
        // time on any machine.
        TimeUtil.LocalZone = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        TimeUtil.UtcNow = () => new DateTime(2024, 3, 5, 5, 30, 7, 9, DateTimeKind.Utc);
        GameClock.SetDeviceClock(() => 1_700_000_000_000);

        Assert.Equal("08:00:00-000", TimeUtil.GetNowTimer(0));
        // Minutes do not roll over into hours: 3725 = 62 * 60 + 5.
        Assert.Equal("62:05", TimeUtil.ToTimeStringMS(3725));
        // The hour is in twelve-hour form, so 13 becomes 01.
        Assert.Equal("20240305-01", TimeUtil.GetLocalNowHourData());
        Assert.Equal("20240305", TimeUtil.GetLocalNowDayData());
        Assert.Equal("3.5 13:30", TimeUtil.GetNowTimer1());
        Assert.Equal("-05", TimeUtil.timeDifference(1_700_000_000 - 5));
        Assert.Equal(1_700_000_000, TimeUtil.GetServerTimeStamp());
        Assert.Equal(new DateTime(2024, 3, 5, 5, 30, 7, 9).Subtract(DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond, TimeUtil.GetTimeStamp());
        // After a sync the server time follows the synced value, no longer the device clock set
        // above; both are milliseconds, while the stamp is in seconds.
        GameClock.SyncTo(1_800_000_000_000);
        Assert.Equal(1_800_000_000, TimeUtil.GetServerTimeStamp());
    }

    [Fact]
    public void ExtendUtil_SortAndFind_AsSpecified()
    {
        var list = new List<int> { 2, 5, 1, 4 };
        // A true result puts a behind b, so "a < b" sorts in descending order.
        ExtendUtil.Sort(list, (a, b) => a < b);

        Assert.Equal([5, 4, 2, 1], list);
        Assert.Equal(1, ExtendUtil.FindMinOrMax([3, 1, 1, 2], (e, current) => e < current));
        Assert.Null(ExtendUtil.ToListValue(new Dictionary<string, List<int>>()));
        Assert.Equal("+3", global::Util.toSignedString(3));
        Assert.Equal("-2", global::Util.toSignedString("-2"));
        Assert.Equal(["x", "null"], ObjectExtesion.GenNullStrRep(["x", null]));
    }

    [Fact]
    public void SceneHelpers_DestroyLeaveOneAndAlpha_AsSpecified()
    {
        using var rt = new RuntimeHost();
        var obj = new SceneObject("o");
        var renderers = new[] { obj.AddComponent<SpriteRenderer>(), obj.AddComponent<SpriteRenderer>(), obj.AddComponent<SpriteRenderer>() };
        var child = new SceneObject("deep");
        // "deep" hangs two levels below obj, by way of "mid", so a search of direct children alone
        // would miss it.
        child.Transform.SetParent(new SceneObject("mid").Transform);
        child.Transform.Parent!.SetParent(obj.Transform);

        SceneObjectExtension.DestroyComsLeaveOne(renderers);
        // The amount is added to the present alpha: 1 - 0.5 = 0.5.
        CSVectorHelper.AddSpriteRenderAlpha(renderers[2], -0.5f);
        CSVectorHelper.SetLocalPosition(child, 1, 2, 3);

        // A component converts to false once destroyed, so this shows that the last of the three
        // is the one kept.
        Assert.Equal([false, false, true], renderers.Select(r => (bool)r));
        Assert.Equal(new Color(1, 1, 1, 0.5f), renderers[2].Color);
        Assert.Same(child.Transform, SceneObjectExtension.FindChildRecursive(obj.Transform, "deep"));
        Assert.Same(child.Transform, global::Util.FindSkeletonInChildren(obj.Transform, "deep"));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), child.Transform.LocalPosition);
    }

    [Fact]
    public void SafeRun_Failure_LoggedAndHandedOn()
    {
        using var rt = new RuntimeHost();
        Exception? seen = null;
        var ran = new List<int>();

        // The exception for 2 is caught per item and logged, so 3 still runs.
        SceneObjectExtension.ForEach([1, 2, 3], i =>
        {
            if (i == 2)
            {
                throw new InvalidOperationException("two");
            }

            ran.Add(i);
        });
        GameUtil.SafeRun(() => throw new InvalidOperationException("boom"), e => seen = e);

        Assert.Equal([1, 3], ran);
        Assert.Equal("boom", seen!.Message);
        Assert.True(rt.Logged("SafeRun: two"));
    }
}
