/*
 * Covers the static helpers of ZulUtility: address checks, path trimming, date arithmetic, list
 * helpers and vibration. Most are pure functions fed from a table of inputs. The date test swaps
 * the shared ZulUtility.Clock for a FixedClock and must put it back, and the vibration test goes
 * through a saved config file and the headless device of the GameFixture.
 */
using AppProperty;
using Keyhole.Game.Foundation;

namespace Keyhole.Game.Tests.Foundation;

public sealed class ZulUtilityTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The whole string has to match, so a leading space or a trailing newline is enough to refuse
    /// it. The shttp and shttps schemes pass, a non-ASCII host does not, and null answers false
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/path/to?q=1&r=%20#top", true)]
    [InlineData("http://example.com", true)]
    [InlineData("shttp://example.com/x", true)]
    [InlineData("shttps://example.com/x", true)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://例え.jp/", false)]
    [InlineData("example.com/path", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("https://example.com/\n", false)]
    [InlineData(" https://example.com/", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsUrl_accepts_only_whole_web_addresses(string? input, bool expected) =>
        Assert.Equal(expected, ZulUtility.IsUrl(input));

    /// <summary>
    /// The extension of the last segment is cut wherever it occurs: a.png/b.png has .png, which is
    /// removed twice and leaves a/b. A dot in a folder name alone, as in folder.v2/readme, counts
    /// as no extension.
    /// </summary>
    [Theory]
    [InlineData("icons/app.png", "icons/app")]
    [InlineData("a.png/b.png", "a/b")]
    [InlineData("archive.tar.gz", "archive.tar")]
    [InlineData("folder.v2/readme", "folder.v2/readme")]
    [InlineData("plain", "plain")]
    public void GetPathWithoutExtension_removes_every_occurrence_of_the_extension(string path, string expected) =>
        Assert.Equal(expected, ZulUtility.GetPathWithoutExtension(path));

    [Fact]
    public void Dates_are_formatted_and_differences_measured_in_fractional_minutes()
    {
        // The offset is that of the machine's own zone on this date, so 12:00:30 is local time
        // wherever the test runs.
        var local = TimeZoneInfo.Local.GetUtcOffset(new DateTime(2024, 3, 5, 12, 0, 0));
        var now = new DateTimeOffset(2024, 3, 5, 12, 0, 30, local);
        var previous = ZulUtility.Clock;
        ZulUtility.Clock = new FixedClock(now);
        try
        {
            Assert.Equal("2024-03-05 12:00:30", ZulUtility.GetDateTimeNow());
            // From 10:30:00 to 12:00:30 is 90 minutes and 30 seconds, hence 90.5; a time still
            // ahead of the clock gives a negative number.
            Assert.Equal(90.5, ZulUtility.CheckDateTimeDiff("2024-03-05 10:30:00"), 6);
            Assert.Equal(-60.0, ZulUtility.CheckDateTimeDiff("2024-03-05 13:00:30"), 6);
            Assert.Equal("2024/03/05 12:00", ZulUtility.ToPattern2(now));
            // Japan is nine hours ahead of UTC all year, so the expected text can be worked out
            // without looking up a time zone.
            var tokyo = now.ToUniversalTime().AddHours(9);
            Assert.Equal(tokyo.ToString("yyyy-MM-dd HH:mm:ss"), ZulUtility.GetDateTimeNowStringJST());
        }
        finally
        {
            // The clock is static: left in place after a failed assertion, it would freeze the
            // time for tests that run later.
            ZulUtility.Clock = previous;
        }
    }

    /// <summary>
    /// An index equal to the count (3) or below zero leaves the list as it was and does not throw;
    /// equal indices change nothing either.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "c,b,a")]
    [InlineData(1, 1, "a,b,c")]
    [InlineData(0, 3, "a,b,c")]
    [InlineData(-1, 0, "a,b,c")]
    public void Replace_swaps_only_when_both_indices_are_inside_the_list(int first, int second, string expected)
    {
        var list = new List<string> { "a", "b", "c" };
        ZulUtility.Replace(list, first, second);
        Assert.Equal(expected, string.Join(",", list));
    }

    [Fact]
    public void ForEachReverse_visits_from_the_last_element_to_the_first()
    {
        var seen = new List<int>();
        ZulUtility.ForEachReverse(new List<int> { 1, 2, 3 }, seen.Add);
        Assert.Equal([3, 2, 1], seen);
    }

    [Theory]
    // config saved (null: no file), vibration switch, device supports vibration, vibrates, logs "not supported"
    [InlineData(null, false, false, true)]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, true, false)]
    [InlineData(null, true, true, false)]
    [InlineData(false, true, false, false)]
    public void StartVibration_follows_the_setting_and_the_device(bool? switchOn, bool supported, bool vibrates, bool logs)
    {
        // With null no config is written, so those rows show the default, which is to vibrate when
        // the device can.
        if (switchOn is bool on)
            SaveFiles.Save(Define.STR_CONFIG, new SaveConfig { configVibration = on }, Define.FILE_NAME_CONFIG);
        _game.Device.SupportsVibration = supported;

        ZulUtility.StartVibration();

        Assert.Equal(vibrates ? [100L] : [], _game.Device.Vibrations);
        Assert.Equal(logs, _game.Log.Texts.Contains("振動に対応しておりません"));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// TimeProvider works out local time from this UTC value and LocalTimeZone, so both are
        /// overridden together.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Local;
    }
}
