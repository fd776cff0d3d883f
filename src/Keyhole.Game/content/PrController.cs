using System.Collections;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.UI;
using Keyhole.Game.Foundation;
using Keyhole.Game.FrontEnd;
using Keyhole.Game.Sound;

namespace Keyhole.Game.Content;

/// <summary>
/// The title screen's notice of the maker's other games: the list comes from the server once per run
/// (and again when the last download is a day old), one released entry of another game is picked, its
/// impression counted, its picture loaded through the day cache, and the panel shown. A click on the
/// picture opens the game's store page and counts a click.
/// </summary>
public class PrController : Component
{
    public Canvas? _prCanvas;
    public Text? _prHeaderTitleText;
    public Text? _prHeaderMessageText;
    public Image? _appImage;
    public Text? _appTitleText;
    public Text? _appDescriptionText;
    public Text? _officialText;
    /// <summary>Opens and closes the panel with its animation; without one the panel switches at once.</summary>
    public PopupController? _popupController;

    [NonSerialized] public PrItem? _savedPrItem;
    [NonSerialized] public bool _isEnabled = true;

    /// <summary>What a run keeps across scene changes: the list and whether it was downloaded.</summary>
    private sealed class RunState
    {
        public List<PrItem>? PrItems;
        public bool BootFirst;
    }

    private RunState Run => World.Services.State(_ => new RunState());

    public static List<PrItem>? _prItems
    {
        get => World.Current?.Services.State(_ => new RunState()).PrItems;
        set { if (World.Current is { } w) w.Services.State(_ => new RunState()).PrItems = value; }
    }

    public static bool bootFirst
    {
        get => World.Current is { } w && w.Services.State(_ => new RunState()).BootFirst;
        set { if (World.Current is { } w) w.Services.State(_ => new RunState()).BootFirst = value; }
    }

    private Downloader? _downloader;
    private ImageDownloader? _imageDownloader;
    private Uploader? _uploader;
    private Routine? _process;

    private bool IsJapanese => Define.IsJapanese(World.Services.Device.SystemLanguage);

    protected override void OnCreate()
    {
        _downloader = GetComponent<Downloader>();
        _imageDownloader = GetComponent<ImageDownloader>();
        _uploader = GetComponent<Uploader>();
    }

    protected override void OnFirstFrame()
    {
        if (!IsJapanese && _prHeaderTitleText != null) _prHeaderTitleText.Value = PR.PR_HEADER_TITLE_EN;
    }

    /// <summary>True while a panel process runs (a download, the choice, the picture's load).</summary>
    public bool IsProcessing => _process is { IsDone: false };

    /// <summary>Starts the panel's process unless one is running.</summary>
    public void StartPrProcess()
    {
        if (_process is { IsDone: false }) return;
        _process = StartRoutine(StartProcess());
    }

    public IEnumerator StartProcess()
    {
        if (!PrivacyConsent.MayUseNetwork())
        {
            // Showing an entry counts an impression: with the requests off there is nothing to show.
            World.Log.Info("PrController: requests to the server are switched off");
            yield break;
        }
        var system = ConfigController.LoadOrNull<SaveSystem>(World, Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM);
        bool due = system != null && !string.IsNullOrEmpty(system.systemPrSavedTime) && MinutesSince(system.systemPrSavedTime) > 1440;
        Run.PrItems ??= [];

        var reach = World.Services.Device.Reachability;
        World.Log.Info(reach switch
        {
            NetworkReachability.ViaLocalArea => "Wifiまたはケーブル経由で到達可能",
            NetworkReachability.ViaCarrierData => "キャリアデータネットワーク経由で到達可能",
            _ => "ネットワークには到達不可",
        });
        if (reach != NetworkReachability.NotReachable && (!bootFirst || due) && _downloader != null && Root() is { } root)
        {
            World.Log.Info("ダウンロード開始！");
            _downloader.CompleteHandler += OnCompleteDownload;
            yield return StartRoutine(_downloader.StartDownload(root + URL.URL_GET_LATEST_PR, null, null));
            yield return _refresh;
        }
        else
        {
            World.Log.Info("ダウンロード不要！");
            yield return StartRoutine(RefreshPrView());
        }
    }

    private Routine? _refresh;

    public void OnCompleteDownload(long responseCode, string result)
    {
        World.Log.Info("OnCompleteDownload:" + result);
        ZipSeries? list = null;
        if (responseCode == 200)
        {
            list = ZipSeries.Read(result, out var problem);
            if (list == null) World.Log.Warn("PrController: " + problem);
        }
        if (list != null)
        {
            // Each download replaces the list: adding to it would hold every entry once per download.
            Run.PrItems = list.pr!.Select(e => new PrItem(e)).ToList();
            bootFirst = true;
            _refresh = StartRoutine(RefreshPrView());
            var system = ConfigController.LoadOrNull<SaveSystem>(World, Define.STR_SYSTEM, Define.FILE_NAME_SYSTEM);
            if (system != null)
            {
                system.systemPrSavedTime = ZulUtility.GetDateTimeNow();
                SaveFiles.Save(Define.STR_SYSTEM, system, Define.FILE_NAME_SYSTEM);
            }
        }
        else _refresh = StartRoutine(RefreshPrView());
        if (_downloader != null) _downloader.CompleteHandler -= OnCompleteDownload;
    }

    public IEnumerator RefreshPrView()
    {
        var items = Run.PrItems ?? [];
        // One draw among the entries that qualify, so an existing candidate is never missed.
        var candidates = items.Where(IsCandidate).ToList();
        if (candidates.Count == 0) { _savedPrItem = null; yield break; }
        var item = candidates[World.Random.Next(candidates.Count)];
        _savedPrItem = item;
        if (Root() is { } root) StartRoutine(SendProcess(root + URL.URL_SEND_IMP_COUNT, item.pr_id ?? ""));
        item.SetImageObject(_appImage);

        var loads = new RoutineList();
        if (ZulUtility.IsUrl(item.pr_image_url) && _imageDownloader != null)
        {
            var handler = new ImageDownloader.OnCompleteDelegate(item.OnCompleteLoadOrDownload);
            _imageDownloader.CompleteHandler += handler;
            loads.Add(LoadThenForget(item, handler));
        }
        bool japanese = IsJapanese;
        SetText(_prHeaderMessageText, japanese ? item.pr_message_jp : item.pr_message_en);
        SetText(_appTitleText, japanese ? item.pr_title_jp : item.pr_title_en);
        SetText(_appDescriptionText, japanese ? item.pr_description_jp : item.pr_description_en);
        if (!japanese) SetText(_officialText, CT.CT_OFFICIAL_SNS_TEXT);
        yield return StartRoutine(loads.WaitForRoutines(this));
        ShowPr();
        GameTrace.Report(World, "promotion", new { action = "shown", id = item.pr_id ?? "" });
    }

    // The entry's handler is taken off again after its load, so a later load does not call it too.
    private IEnumerator LoadThenForget(PrItem item, ImageDownloader.OnCompleteDelegate handler)
    {
        yield return StartRoutine(_imageDownloader!.LoadOrDownload(item.pr_image_url!, item.imageSavedTime));
        _imageDownloader.CompleteHandler -= handler;
    }

    private static bool IsCandidate(PrItem item)
    {
        if (string.IsNullOrEmpty(item.pr_android_id) || item.prStatus != PrStatus.PR_RELEASE) return false;
        return !ProductSettings.Current.TryGet(nameof(Define.ANDROID_APP_ID), out var own) || item.pr_android_id != own;
    }

    public IEnumerator SendProcess(string url, string prId)
    {
        if (_uploader == null) yield break;
        _uploader.CompleteHandler += OnCompleteUploader;
        yield return StartRoutine(_uploader.StartUploaderPr(url, prId));
        _uploader.CompleteHandler -= OnCompleteUploader;
    }

    public void OnCompleteUploader(long responseCode, string result) => World.Log.Info("OnCompleteUploader");

    public void ShowPr()
    {
        if (!_isEnabled || IsShowPr() || _prCanvas == null) return;
        if (_popupController != null) _popupController.Open();
        else _prCanvas.Enabled = true;
    }

    public void HidePr()
    {
        if (!IsShowPr() || _prCanvas == null) return;
        if (_popupController != null) _popupController.Close();
        else _prCanvas.Enabled = false;
    }

    public bool IsShowPr() => _prCanvas is { Enabled: true } && (_popupController == null || !_popupController.IsClosing);

    public void EnablePr() => _isEnabled = true;
    public void DisablePr() => _isEnabled = false;

    public void ButtonClickForClose()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        HidePr();
    }

    public void ButtonClickForLine()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        OpenSetting(nameof(Define.OFFICIAL_LINE));
    }

    public void ButtonClickForTwitter()
    {
        SoundManager.Instance?.PlaySE("button_switch12");
        OpenSetting(nameof(Define.OFFICIAL_TWITTER));
    }

    public void ImageClickForPR()
    {
        if (_savedPrItem is { } item)
        {
            var url = IsJapanese ? item.pr_url_android_jp : item.pr_url_android_en;
            GameTrace.Report(World, "promotion", new { action = "click", id = item.pr_id ?? "" });
            // The store address comes from the server: only a web page is opened.
            if (url != null) Links.Open(World, url);
            else World.Log.Warn($"PrController: entry \"{item.pr_id}\" has no store page");
            if (Root() is { } root) StartRoutine(SendProcess(root + URL.URL_SEND_CL_COUNT, item.pr_id ?? ""));
            return;
        }
        OpenSetting(IsJapanese ? nameof(Define.PR_URL_JP) : nameof(Define.PR_URL_EN));
    }

    private void OpenSetting(string name)
    {
        if (ProductSettings.Current.TryGet(name, out var url) && !string.IsNullOrEmpty(url)) Links.Open(World, url);
    }

    private static string? Root() => ProductSettings.Current.TryGet(nameof(URL.URL_ROOT_DIRECTORY), out var root) ? root : null;

    private static void SetText(Text? text, string? value)
    {
        if (text != null) text.Value = value ?? "";
    }

    // A saved time that cannot be read makes the list due again.
    private static double MinutesSince(string text)
    {
        try { return ZulUtility.CheckDateTimeDiff(text); }
        catch (FormatException) { return double.MaxValue; }
    }
}
