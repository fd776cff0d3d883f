using Keyhole.Engine;

namespace Keyhole.Game.Foundation;

/// <summary>
/// The vibration bridge. Vibration goes to the device services of the running world; a desktop
/// reports no vibrator, so nothing vibrates there.
/// </summary>
public static class AndroidUtility
{
    public static bool HasVibrator => World.Current?.Services.Device.SupportsVibration ?? false;

    public static void Vibrate(long milliseconds) => World.Current?.Services.Device.Vibrate(milliseconds);

    /// <summary>False: this edition runs on the desktop.</summary>
    public static bool isAndroid() => false;
}

/// <summary>System sounds of another phone platform; they have no effect in this edition.</summary>
public static class IOSUtility
{
    public static void PlaySystemSound(int n)
    {
    }
}

/// <summary>Empty, as in every edition without that platform's bridge.</summary>
public class ObjC
{
}
