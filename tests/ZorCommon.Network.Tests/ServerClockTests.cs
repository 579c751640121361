/*
 * Tests the clock that follows the server's time, the date helpers built on it, and the locale and
 * time zone texts sent as parameters. The base class supplies a hand-driven Time, so results are
 * exact: nothing moves unless a test advances it. A server time only takes hold once some run time
 * has passed, which is why many tests advance Time before calling FixTime. Zone and Ms build the
 * zones and the UTC instants the expectations are written in.
 */
using GameEngine;
using ZorCommon.Network;

namespace ZorCommon.Network.Tests;

public class ServerClockTests : ProtocolTestBase
{
    private const string NotSynced = "[ZorCommon.Network]TimeSync：时钟还未同步，获取的是设备时间";

    [Fact]
    public void Unsynchronised_clock_answers_the_device_clock_with_one_warning_per_change_of_state()
    {
        var device = Time.GetUtcNow().ToUnixTimeMilliseconds();
        Time.Advance(TimeSpan.FromSeconds(2));
        // Zero and negative server times are ignored, so the reads below still give the device
        // time, now two seconds on.
        TimeSync.FixTime(0);
        TimeSync.FixTime(-5);
        // A screen reads the clock every frame: a thousand reads while no server answers are one line.
        for (var i = 0; i < 1000; i++) Assert.Equal(device + 2000, TimeSync.GetFixTimestamp());
        Assert.Equal(1, Capture.Lines(EngineLogLevel.Warning).Count(l => l == NotSynced));

        // Synchronising and then resetting is a change of state, which allows one more warning.
        // The count of 2 is one from the loop and one from the two reads after the reset.
        TimeSync.FixTime(1_000_000);
        TimeSync.GetFixTimestamp();
        TimeSync.Reset(); // unsynchronised again: warned again, once
        TimeSync.GetFixTimestamp();
        TimeSync.GetFixTimestamp();
        Assert.Equal(2, Capture.Lines(EngineLogLevel.Warning).Count(l => l == NotSynced));
    }

    [Fact]
    public void Synchronised_clock_follows_run_time_and_the_latest_server_time()
    {
        Time.Advance(TimeSpan.FromSeconds(10));
        TimeSync.FixTime(1_000_000);
        Time.Advance(TimeSpan.FromMilliseconds(1500));
        Assert.Equal(1_001_500, TimeSync.GetFixTimestamp());

        // An earlier server time replaces the later one, so the clock may go back: 500,000 plus
        // the 250 ms since gives 500,250.
        TimeSync.FixTime(500_000);
        Time.Advance(TimeSpan.FromMilliseconds(250));
        Assert.Equal(500_250, TimeSync.GetFixTimestamp());
        Assert.Empty(Capture.Lines(EngineLogLevel.Warning));
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MaxValue - 1000)]
    [InlineData(253402300800000L)] // 10000-01-01, one past the last instant a date can hold
    public void A_server_time_beyond_what_the_clock_can_hold_is_ignored(long serverTime)
    {
        Time.Advance(TimeSpan.FromSeconds(10));
        TimeSync.FixTime(1_000_000);
        TimeSync.FixTime(serverTime);
        Time.Advance(TimeSpan.FromMilliseconds(1500));
        // The earlier synchronisation stays in force: 1,000,000 plus 1,500 ms of run time.
        Assert.Equal(1_001_500, TimeSync.GetFixTimestamp());

        // The same value now arrives by the two other roads, a protocol buffer reply's header and
        // a JSON envelope. Neither may raise or move the clock.
        var headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase) { ["timestamp"] = [serverTime.ToString()] };
        Run(new TimeSyncInterceptor().OnResponse(new HttpResponse { Headers = headers, IsSuccess = true, StatusCode = 200, RawData = [] }, new ProtoRequest(null, 0)));
        var envelope = new HttpResponse { RawData = System.Text.Encoding.UTF8.GetBytes("{\"code\":0,\"timestamp\":" + serverTime + "}"), IsSuccess = true, StatusCode = 200 };
        Run(new TimeSyncInterceptor().OnResponse(envelope, new NormalJsonRequest()));
        Assert.Equal(1_001_500, TimeSync.GetFixTimestamp());

        // The last millisecond of the year 9999 is still accepted. Time stands still after this
        // call, because any further advance would pass the last date that can be held.
        TimeSync.FixTime(253402300799999L);
        Assert.Equal(DateTimeUtil.MakeDateTimeUtc(253402300799999L), DateTimeUtil.MakeDateTimeUtc(TimeSync.GetFixTimestamp()));
    }

    [Fact]
    public void A_server_time_within_the_first_millisecond_leaves_the_clock_unsynchronised()
    {
        // Time has not been advanced, so the run time is still zero and this server time does not
        // take hold.
        TimeSync.FixTime(1_000_000);
        Assert.Equal(Time.GetUtcNow().ToUnixTimeMilliseconds(), TimeSync.GetFixTimestamp());
        Assert.Contains(NotSynced, Capture.Lines(EngineLogLevel.Warning));
    }

    [Fact]
    public void Unsynchronised_read_before_the_client_exists_is_a_usage_error()
    {
        // With no client set up, the read must raise instead of quietly answering the device time.
        NetworkUtil.ResetForTests();
        Assert.Throws<InvalidOperationException>(() => TimeSync.GetFixTimestamp());
    }

    [Fact]
    public void Epoch_conversions_keep_wall_times_and_kinds()
    {
        Time.SetLocalTimeZone(Zone(TimeSpan.FromHours(8)));
        var epoch = DateTimeUtil.MakeDateTimeUtc(0);
        Assert.Equal(new DateTime(1970, 1, 1), epoch);
        // Comparing two DateTime values ignores their kind, so the kind needs its own check.
        // Despite the method's name, it is Unspecified and not Utc.
        Assert.Equal(DateTimeKind.Unspecified, epoch.Kind);
        var local = DateTimeUtil.MakeDateTimeLocal(0);
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), local);
        Assert.Equal(DateTimeKind.Local, local.Kind);
        Assert.Equal(Time.GetUtcNow().ToUnixTimeMilliseconds(), DateTimeUtil.CurrentMs());
    }

    [Fact]
    public void Same_day_compares_local_dates()
    {
        Time.SetLocalTimeZone(Zone(TimeSpan.FromHours(8)));
        var localMidnight = Ms(2027, 3, 5, 16) ; // 2027-03-06 00:00 at UTC+8
        // The first two instants share the UTC date 5 March but lie on either side of local
        // midnight. The next two are the first and last millisecond of one local day, though their
        // UTC dates differ.
        Assert.False(DateTimeUtil.SameDay(localMidnight - 1, localMidnight));
        Assert.True(DateTimeUtil.SameDay(localMidnight, localMidnight + 86_399_999));
    }

    [Fact]
    public void Day_stamp_counts_local_days_as_if_local_midnight_were_utc()
    {
        Time.SetLocalTimeZone(Zone(TimeSpan.FromHours(8)));
        Time.SetUtcNow(new DateTimeOffset(2027, 1, 4, 21, 0, 0, TimeSpan.Zero)); // 05:00 on 5 January locally
        // The answer is 5 January 00:00 read as UTC, in seconds. The real instant of that local
        // midnight is 16:00 UTC on 4 January.
        Assert.Equal(Ms(2027, 1, 5, 0) / 1000, DateTimeUtil.GetTimeStampIgnoreHms());
    }

    [Fact]
    public void Future_midnights_follow_the_server_clock_and_summer_time()
    {
        // UTC+1, summer time from 02:00 on the last Sunday of March (28 March 2027).
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        Time.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Test/Central", TimeSpan.FromHours(1), "Test", "Test", "Test Summer", [rule]));
        Time.Advance(TimeSpan.FromSeconds(1));
        TimeSync.FixTime(Ms(2027, 3, 27, 11)); // 12:00 local on Saturday 27 March

        // The argument counts days from today's local midnight. Up to 28 March midnight is at
        // UTC+1, hence 23:00 UTC; on 29 March it is at UTC+2, hence 22:00. The 28th lasts 23
        // hours, so adding multiples of 24 hours would give a wrong answer for 2.
        Assert.Equal(Ms(2027, 3, 26, 23), DateTimeUtil.GetFutureTimestamp(0));
        Assert.Equal(Ms(2027, 3, 27, 23), DateTimeUtil.GetFutureTimestamp(1));
        Assert.Equal(Ms(2027, 3, 28, 22), DateTimeUtil.GetFutureTimestamp(2));
        Assert.Equal(Ms(2027, 3, 25, 23), DateTimeUtil.GetFutureTimestamp(-1));
    }

    [Fact]
    public void A_midnight_lost_to_a_summer_time_jump_answers_the_first_instant_of_that_day()
    {
        // UTC-3, clocks jump from 00:00 to 01:00 on 10 March.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 3, 10),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 1, 0, 0), 10, 1));
        Time.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Test/MidnightJump", TimeSpan.FromHours(-3), "Test", "Test", "Test Summer", [rule]));
        Time.Advance(TimeSpan.FromSeconds(1));
        TimeSync.FixTime(Ms(2027, 3, 9, 18)); // 15:00 local on 9 March

        Assert.Equal(Ms(2027, 3, 9, 3), DateTimeUtil.GetFutureTimestamp(0));
        // 00:00 does not exist on 10 March, so the day starts at 01:00. That day too lasts 23
        // hours, which puts the next midnight at 02:00 UTC.
        Assert.Equal(Ms(2027, 3, 10, 3), DateTimeUtil.GetFutureTimestamp(1)); // 01:00 local, UTC-2
        Assert.Equal(Ms(2027, 3, 11, 2), DateTimeUtil.GetFutureTimestamp(2));
    }

    [Theory]
    [InlineData("en-US", "us")]
    [InlineData("zh-Hans-CN", "hans")]
    [InlineData("en", "")]
    [InlineData("", "")]
    public void Locale_is_the_second_part_of_the_culture_name(string culture, string expected)
    {
        // The second part is lower-cased, so zh-Hans-CN gives hans, and a name without a second
        // part gives an empty text.
        AppInfo.CultureName = culture;
        Assert.Equal(expected, BasicParamHelper.GetLocale());
    }

    [Theory]
    [InlineData(0, 0, "GMT+0:00")]
    [InlineData(8, 0, "GMT+8:00")]
    [InlineData(5, 30, "GMT+5:00")]
    [InlineData(-5, 0, "GMT-5:00")]
    [InlineData(-3, -30, "GMT-3:00")]
    [InlineData(0, -30, "GMT+0:00")]
    public void Time_zone_text_keeps_whole_hours_only(int hours, int minutes, string expected)
    {
        Time.SetLocalTimeZone(Zone(new TimeSpan(hours, minutes, 0)));
        // Minutes are dropped towards zero, not rounded down: -3:30 gives GMT-3:00, and half an
        // hour behind UTC gives GMT+0:00 with a plus sign.
        Assert.Equal(expected, BasicParamHelper.GetTimezone());
        Assert.Equal(AppInfo.VersionName, BasicParamHelper.GetAppVerName());
    }

    /// <summary>
    /// A zone with a fixed offset and no summer time.
    /// </summary>
    private static TimeZoneInfo Zone(TimeSpan offset) =>
        TimeZoneInfo.CreateCustomTimeZone("Test/" + offset, offset, "Test", "Test");

    private static long Ms(int y, int m, int d, int h) => new DateTimeOffset(y, m, d, h, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
}
