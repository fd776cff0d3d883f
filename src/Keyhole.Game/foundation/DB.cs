using Keyhole.Game.Foundation;

namespace AppProperty;

/// <summary>Server request code and promotion entry states.</summary>
public static class DB
{
    /// <summary>Secret setting sent as the form field "request_code" with every server request.</summary>
    public static string DB_HUSH => ProductSettings.Current[nameof(DB_HUSH)];

    public const string DB_STATUS_CODE_RELEASE = "R";
    public const string DB_STATUS_CODE_STOP = "S";
}
