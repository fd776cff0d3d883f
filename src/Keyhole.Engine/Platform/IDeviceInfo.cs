namespace Keyhole.Engine.Platform;

/// <summary>Facts about the machine the game runs on.</summary>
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

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>The part of the screen free of notches and rounded corners, in pixels, origin bottom-left.</summary>
    ScreenRect SafeArea { get; }
}

public enum NetworkReachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalArea,
}

/// <summary>A rectangle of screen pixels.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);
