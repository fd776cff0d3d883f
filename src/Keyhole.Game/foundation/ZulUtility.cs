using System.Globalization;
using System.Text.RegularExpressions;
using AppProperty;
using Keyhole.Engine;

namespace Keyhole.Game.Foundation;

/// <summary>Shared date, text, list and device helpers.</summary>
public static partial class ZulUtility
{
    private const string DateTimePattern = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The wall clock; tests replace it to pin "now".</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Switches off waiting for vertical sync and sets the target frame rate.</summary>
    public static void ChangeFrameRate(int fps)
    {
        var time = (World.Current ?? throw new InvalidOperationException("no world is running")).Time;
        time.VSync = false;
        time.TargetFrameRate = fps;
    }

    public static string GetDateTimeNow() => ToPattern(Clock.GetLocalNow().DateTime);

    public static string ToPattern(DateTime dateTime) => dateTime.ToString(DateTimePattern, CultureInfo.InvariantCulture);

    public static string ToPattern2(DateTimeOffset dateTimeOffset) =>
        dateTimeOffset.ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture);

    public static string GetDateTimeNowStringJST() =>
        ToPattern(TimeZoneInfo.ConvertTime(Clock.GetUtcNow(), Tokyo).DateTime);

    /// <summary>Minutes from dateTimeString to now; negative when it lies in the future.</summary>
    public static double CheckDateTimeDiff(string dateTimeString)
    {
        var now = DateTime.Parse(GetDateTimeNow(), CultureInfo.InvariantCulture);
        var then = DateTime.Parse(dateTimeString, CultureInfo.InvariantCulture);
        return (now - then).TotalSeconds / 60.0;
    }

    public static string DisplayTime()
    {
        var now = Clock.GetLocalNow().DateTime;
        return ":" + now.ToString(CultureInfo.CurrentCulture) + " " + now.Millisecond + "ms";
    }

    /// <summary>The path with every occurrence of its extension text removed.</summary>
    public static string GetPathWithoutExtension(string path)
    {
        var extension = Path.GetExtension(path);
        return string.IsNullOrEmpty(extension) ? path : path.Replace(extension, "", StringComparison.Ordinal);
    }

    public static bool IsUrl(string? input)
    {
        if (string.IsNullOrEmpty(input))
            return false;
        return UrlPattern().IsMatch(input);
    }

    /// <summary>A short vibration, unless the settings switch it off.</summary>
    public static void StartVibration()
    {
        if (SaveFiles.FileExists(Define.FILE_NAME_CONFIG))
        {
            var config = SaveFiles.Load<SaveConfig?>(Define.STR_CONFIG, Define.FILE_NAME_CONFIG);
            if (config is not null && !config.configVibration)
                return;
        }
        if (AndroidUtility.HasVibrator)
            AndroidUtility.Vibrate(100);
        else
            World.Current?.Log.Info("振動に対応しておりません");
    }

    public static void ForEachReverse<T>(IList<T> list, Action<T> act)
    {
        for (var i = list.Count - 1; i >= 0; i--)
            act(list[i]);
    }

    /// <summary>Swaps two elements; does nothing unless both indices lie inside the list.</summary>
    public static void Replace<T>(IList<T> list, int index1, int index2)
    {
        if (index1 < 0 || index2 < 0 || index1 >= list.Count || index2 >= list.Count)
            return;
        (list[index1], list[index2]) = (list[index2], list[index1]);
    }

    // Japan keeps no daylight saving time, so a fixed +9 hours stands in where the zone database is missing.
    private static readonly TimeZoneInfo Tokyo = FindTokyo();

    private static TimeZoneInfo FindTokyo()
    {
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo");
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            return TimeZoneInfo.CreateCustomTimeZone("JST", TimeSpan.FromHours(9), "JST", "JST");
        }
    }

    // \z rather than $: the whole text must match, with no line break allowed at its end.
    [GeneratedRegex(@"^s?https?://[-_.!~*'()a-zA-Z0-9;/?:@&=+$,%#]+\z")]
    private static partial Regex UrlPattern();
}
