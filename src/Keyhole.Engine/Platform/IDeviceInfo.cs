namespace Keyhole.Engine.Platform;

/// <summary>
/// Facts about the machine the game runs on. The screen's size and safe area are not here: the
/// host keeps them on <see cref="World.Screen"/>, which every frame reads.
/// </summary>
public interface IDeviceInfo
{
    /// <summary>The system language's English name: "Japanese", "English", "French", ... or "Unknown".</summary>
    string SystemLanguage { get; }

    string ApplicationVersion { get; }

    NetworkReachability Reachability { get; }

    string DeviceModel { get; }

    /// <summary>The operating system's description, such as its name and version.</summary>
    string OperatingSystem { get; }

    bool SupportsVibration { get; }

    /// <summary>Vibrates for the given time where <see cref="SupportsVibration"/>; does nothing elsewhere.</summary>
    void Vibrate(long milliseconds);
}

public enum NetworkReachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalArea,
}
