/*
 * Supplies dialog and notice texts in Japanese and English pairs, where the name's ending picks
 * the language and a trailing number picks the variant. Nearly all are compile-time constants. The
 * Japanese review text is instead looked up in ProductSettings on each read, under the property's
 * own name, so renaming the property changes the setting it needs, and reading it throws when that
 * setting is unusable.
 */
using Keyhole.Game.Foundation;

namespace AppProperty;

/// <summary>Dialog and notice texts.</summary>
public static class MS
{
    public const string MS_INIT_SAVE_DATA_JP = "セーブデータを削除して\n最初からやり直しますか？";
    public const string MS_INIT_SAVE_DATA_EN = "Would you like to delete the saved data and restart?";
    public const string MS_PINPOINT_HINT_MESSAGE_JP1 = "今必要なヒントを表示します";
    public const string MS_PINPOINT_HINT_MESSAGE_EN1 = "It will show the tips you need at this time.";
    public const string MS_ENDING_MESSAGE_JP1 = "「つづきから」でクリア直前からプレイできます";
    public const string MS_ENDING_MESSAGE_EN1 = "You can play from right before clearing the game\nby clicking <LOAD GAME>";

    /// <summary>Product text: it names the game's title, so it comes with the product settings.</summary>
    public static string MS_REVIEW_ANDROID_JP => ProductSettings.Current[nameof(MS_REVIEW_ANDROID_JP)];

    /// <summary>
    /// Names no title, so unlike its Japanese partner it needs no setting.
    /// </summary>
    public const string MS_REVIEW_ANDROID_EN = "Thank you!\nPlease write us a review.";
    /// <summary>
    /// The number selects the required ending: none for any clear, 1 true, 2 normal, 3 bad; JP2
    /// therefore pairs with EN2.
    /// </summary>
    public const string MS_STORY_LOCKED_JP = "「解放条件」\nゲームクリア";
    public const string MS_STORY_LOCKED_EN = "If you get Ending,\nthis will be unlocked.";
    public const string MS_STORY_LOCKED_JP1 = "「解放条件」\nトゥルーエンド・クリア";
    public const string MS_STORY_LOCKED_EN1 = "If you get True Ending,\nthis will be unlocked.";
    public const string MS_STORY_LOCKED_JP2 = "「解放条件」\nノーマルエンド・クリア";
    public const string MS_STORY_LOCKED_EN2 = "If you get Normal Ending,\nthis will be unlocked.";
    public const string MS_STORY_LOCKED_JP3 = "「解放条件」\nバッドエンド・クリア";
    public const string MS_STORY_LOCKED_EN3 = "If you get Bad Ending,\nthis will be unlocked.";
    /// <summary>
    /// Fits the SaveFileCheck case where the previous version did not read well either, so the file
    /// was moved aside.
    /// </summary>
    public const string MS_SAVE_DATA_SET_ASIDE_JP = "読み込めないセーブデータがあったため、別の名前で保管しました。\nそれ以外のデータでゲームを続けます。";
    /// <summary>
    /// Fits the case where the previous version replaced the file; that version can lack the latest
    /// save.
    /// </summary>
    public const string MS_SAVE_DATA_RESTORED_JP = "読み込めないセーブデータがあったため、ひとつ前の状態に戻しました。\n最後の操作が取り消されていることがあります。";
    public const string MS_SAVE_DATA_RESTORED_EN = "Some saved data could not be read, so it was taken back to its previous state.\nYour last action may have been undone.";
    // The data folder cannot be used: {0} is the folder, {1} what is wrong.
    public const string MS_DATA_FOLDER_UNUSABLE_JP = "セーブデータを保存するフォルダーを使えません。\n\n{0}\n\n{1}\n\n--data-dir か KEYHOLE_DATA_DIR で別のフォルダーを指定して、もう一度起動してください。";
    /// <summary>
    /// Keeps the same {0} and {1} as the Japanese text, so one argument list serves both languages.
    /// </summary>
    public const string MS_DATA_FOLDER_UNUSABLE_EN = "The game cannot keep its saves in this folder:\n\n{0}\n\n{1}\n\nChoose another folder with --data-dir or KEYHOLE_DATA_DIR and start the game again.";
    /// <summary>
    /// Needs its own formatting before being inserted into another text, because string.Format does
    /// not expand placeholders inside its arguments.
    /// </summary>
    public const string MS_DATA_FOLDER_FILE_IN_THE_WAY_JP = "フォルダーの場所にファイルがあります：{0}";
    public const string MS_DATA_FOLDER_FILE_IN_THE_WAY_EN = "A file is where a folder should be: {0}";
    public const string MS_DATA_FOLDER_NO_PERMISSION_JP = "このフォルダーに書き込む権限がありません。";
    public const string MS_DATA_FOLDER_NO_PERMISSION_EN = "There is no permission to write in it.";
    public const string MS_DATA_FOLDER_CLOSE_JP = "閉じる";
    public const string MS_DATA_FOLDER_CLOSE_EN = "Close";
    public const string MS_SAVE_DATA_SET_ASIDE_EN = "Some saved data could not be read, so it was kept aside under a new name.\nThe game goes on with the rest.";
}
