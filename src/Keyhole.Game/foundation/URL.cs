using Keyhole.Game.Foundation;

namespace AppProperty;

/// <summary>Server scripts; a script's URL is the root directory followed directly by its name.</summary>
public static class URL
{
    public static string URL_ROOT_DIRECTORY => ProductSettings.Current[nameof(URL_ROOT_DIRECTORY)];

    public const string URL_GET_LATEST_PR = "get_latest_pr.php";
    public const string URL_SEND_IMP_COUNT = "send_pr_imp_count.php";
    public const string URL_SEND_CL_COUNT = "send_pr_cl_count.php";
    public const string URL_SEND_CLEAR_COUNT = "send_clear_count.php";
    public const string URL_SEND_PLAY_COUNT = "send_play_count.php";
}
