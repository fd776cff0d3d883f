using Keyhole.Game.Foundation;

namespace AppProperty;

/// <summary>Basic authentication of server requests (secret settings).</summary>
public static class BA
{
    public static string BA_USER_NAME => ProductSettings.Current[nameof(BA_USER_NAME)];
    public static string BA_PASSWORD => ProductSettings.Current[nameof(BA_PASSWORD)];
}
