/*
 * Holds device facts as plain values that can change mid-run, and lists accepted vibrations in
 * call order.
 */
namespace Keyhole.Engine.Platform;

/// <summary>Device facts that tests set as they need; vibrations asked for are recorded.</summary>
public sealed class HeadlessDeviceInfo : IDeviceInfo
{
    public string SystemLanguage { get; set; } = "English";
    public string ApplicationVersion { get; set; } = "1.0.0";
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalArea;
    public string DeviceModel { get; set; } = "Headless";
    public string OperatingSystem { get; set; } = "Headless";
    /// <summary>
    /// False at first, so Vibrate records nothing until this is set; requests made before then are
    /// not kept.
    /// </summary>
    public bool SupportsVibration { get; set; }

    public List<long> Vibrations { get; } = [];

    public void Vibrate(long milliseconds)
    {
        if (SupportsVibration)
            Vibrations.Add(milliseconds);
    }
}
