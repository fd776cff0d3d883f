/*
 * Answers from the operating system and the running program. Language and version are settled in
 * the constructor, reachability is asked again at each read, and the model is looked up on first
 * use and then kept.
 */
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Keyhole.Engine.Platform;

/// <summary>Device facts of a desktop machine, which has no vibrator.</summary>
public sealed class SystemDeviceInfo : IDeviceInfo
{
    private readonly Lazy<string> _model = new(ReadModel);

    public SystemDeviceInfo(string? languageSetting = null, string? applicationVersion = null)
    {
        SystemLanguage = SystemLanguages.Detect(languageSetting);
        ApplicationVersion = applicationVersion ?? EntryVersion();
    }

    public string SystemLanguage { get; }
    public string ApplicationVersion { get; }

    /// <summary>
    /// Any available network counts as ViaLocalArea, even a mobile one; ViaCarrierData is never
    /// returned.
    /// </summary>
    public NetworkReachability Reachability =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable;

    public string DeviceModel => _model.Value;
    public string OperatingSystem => RuntimeInformation.OSDescription;
    public bool SupportsVibration => false;

    public void Vibrate(long milliseconds)
    {
    }

    private static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // Build metadata ("+<commit>") is not part of the version players see.
            var plus = informational.IndexOf('+');
            // For example, "1.4.2+ab12" becomes "1.4.2".
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    private static string ReadModel()
    {
        // The file exists only on Linux machines that expose it. A missing, blank or unreadable
        // one leads to the fallback, such as "Desktop (X64)", so these cases never make
        // DeviceModel throw.
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi))
            {
                var name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0)
                    return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return $"Desktop ({RuntimeInformation.OSArchitecture})";
    }
}
