using System.Text;
using Keyhole.Engine;
using Keyhole.Engine.Scripting;
using Keyhole.Engine.UI;
using AppProperty;
using Keyhole.Game.Foundation;
using Keyhole.Game.FrontEnd;
using RV7;

namespace Keyhole.Game.Story;

/// <summary>
/// Tells the opening and the endings: pages of lines, each with a picture and a text typed out
/// below the lines already shown. A tap completes the line, the next tap starts the next line, and
/// after a page's last line the next tap turns to a fresh page. After the last page the screen
/// closes and, after the opening, the tutorial may follow before the caller is told.
/// </summary>
public class StoryController : Component
{
    /// <summary>One line: its picture and its text in both languages.</summary>
    [Serializable]
    public class SCData
    {
        /// <summary>The picture in the sprite bundle; empty keeps the one on show.</summary>
        public string storyImageName = "";
        public string storyTextJP = "";
        public string storyTextEN = "";
    }

    /// <summary>One page: its lines in order.</summary>
    [Serializable]
    public class ScenarioList
    {
        public List<SCData> List = new();
    }

    public delegate void OnCompleteDelegate();

    [NonSerialized] public OnCompleteDelegate? CompleteHandler;
    public List<ScenarioList> _scenarioListItemsForOpening = new();
    public List<ScenarioList> _scenarioListItemsForEnding1 = new();
    public List<ScenarioList> _scenarioListItemsForEnding2 = new();
    public List<ScenarioList> _scenarioListItemsForEnding3 = new();
    [NonSerialized] public List<ScenarioList>? _scenarioListItems;
    public Canvas? _storyCanvas;
    public Text? _storyText;
    public Image? _storyImage;
    public bool _useStoryPage;
    public Text? _storyPageText;
    public float _intervalForCharacterDisplay = 0.05f;
    [NonSerialized] public int _currentPage;
    [NonSerialized] public int _currentLine;
    [NonSerialized] public string _currentText = "";
    [NonSerialized] public float _timeUntilDisplay;
    [NonSerialized] public float _timeElapsed = 1f;
    [NonSerialized] public int _lastUpdateCharacter = -1;
    [NonSerialized] public bool _messageFlow = true;
    [NonSerialized] public bool _startFlag;
    [NonSerialized] public float _timeForStart = 10f;
    [NonSerialized] public bool _readyFlag = true;
    [NonSerialized] public StringBuilder _strResource = new();
    public bool _connectToTutorial;
    public TutorialController? _tutorialController;
    [NonSerialized] public string? previousImageName;
    [NonSerialized] public bool isEnding;

    // A story runs from InitAndStart until its completion has been reported (or handed to the
    // tutorial); taps outside that window, or a second closing, do nothing.
    [NonSerialized] private bool _running;
    [NonSerialized] private string _storyId = "";
    // Per character; 0 shows every line whole at once (the "instant" text speed).
    [NonSerialized] private float _interval;
    [NonSerialized] private readonly HashSet<string> _missingPictures = new();

    private bool IsJapanese => Define.IsJapanese(World.Services.Device.SystemLanguage);
    private int PageCount => _scenarioListItems?.Count ?? 0;
    private List<SCData> Lines(int page) => _scenarioListItems![page].List;

    public void ShowStory()
    {
        if (_storyCanvas != null && !_storyCanvas.Enabled) _storyCanvas.Enabled = true;
    }

    public bool IsShowingStory() => _storyCanvas is { Enabled: true };

    public void SetEndingOption(bool ending) => isEnding = ending;
    public bool GetEndingOption() => isEnding;

    /// <summary>The story being told, or an empty string.</summary>
    public string PlayingStoryId => _running ? _storyId : "";

    public void InitAndStart(string receivedStoryId)
    {
        var pages = receivedStoryId switch
        {
            Define.STR_OP1 => _scenarioListItemsForOpening,
            Define.STR_ED1 => _scenarioListItemsForEnding1,
            Define.STR_ED2 => _scenarioListItemsForEnding2,
            Define.STR_ED3 => _scenarioListItemsForEnding3,
            _ => null,
        };
        _storyId = receivedStoryId ?? "";
        if (pages == null || pages.Count == 0 || pages.All(p => p.List.Count == 0))
        {
            // Nothing to tell: the caller has already put the story screen up and waits for the
            // completion, so close it and report at once rather than leave the player stuck on it.
            World.Log.Warn($"StoryController:InitAndStart: story \"{receivedStoryId}\" has {(pages == null ? "no data" : "no lines")}; it completes at once");
            _running = true;
            _scenarioListItems = pages ?? new List<ScenarioList>();
            HideStory();
            return;
        }

        _scenarioListItems = pages;
        _currentPage = 0;
        _currentLine = 0;
        _lastUpdateCharacter = -1;
        _messageFlow = true;
        _startFlag = false;
        _currentText = "";
        _readyFlag = true;
        _timeUntilDisplay = 0;
        _timeElapsed = 1;
        _timeForStart = 1.5f;
        _interval = IntervalForSpeed(_intervalForCharacterDisplay, ConfigController.ReadConfig(World)?.configTextSpeed ?? TextSpeed.Normal);
        _running = true;

        if (_storyText != null) { _storyText.Value = ""; _storyText.WrapAs = null; }
        if (_storyPageText != null) _storyPageText.Value = "";
        if (_useStoryPage && _storyPageText != null && PageCount > 0)
        {
            bool several = PageCount >= 2;
            if (several) _storyPageText.Value = PageLabel(0);
            _storyPageText.Enabled = several;
        }
        else if (_storyPageText != null) _storyPageText.Enabled = false;

        if (Lines(0).Count > 0)
        {
            previousImageName = null;
            var first = Lines(0)[0].storyImageName;
            if (!string.IsNullOrEmpty(first) && RefreshStoryData(first)) previousImageName = first;
        }
    }

    /// <summary>Seconds per character at a text speed: slower speeds take longer; "instant" (0 or less) none.</summary>
    public static float IntervalForSpeed(float authored, float speed)
    {
        if (float.IsNaN(speed)) speed = TextSpeed.Normal;
        return speed <= 0 ? 0f : authored / speed;
    }

    private string PageLabel(int page) => (page + 1) + " / " + PageCount;

    protected override void OnFrame()
    {
        if (_readyFlag && _timeForStart <= 1.5f)
        {
            _timeForStart -= 1.5f * World.Time.DeltaTime;
            if (_timeForStart <= 0)
            {
                _readyFlag = false;
                _startFlag = true;
                SetNextLine();
            }
        }

        if (_startFlag && _messageFlow)
        {
            int length = _currentText.Length;
            float shown = _timeUntilDisplay > 0 ? Math.Clamp((World.Time.Time - _timeElapsed) / _timeUntilDisplay, 0, 1) : 1f;
            int n = (int)(shown * length);
            if (n != _lastUpdateCharacter)
            {
                ShowPageText(n);
                _lastUpdateCharacter = n;
            }
            else if (n == length && n > 0) _messageFlow = false;
        }
    }

    public void SetNextLine()
    {
        if (_scenarioListItems == null || _currentPage >= PageCount || _currentLine >= Lines(_currentPage).Count) return;
        var line = Lines(_currentPage)[_currentLine];
        if (!string.IsNullOrEmpty(line.storyImageName) && line.storyImageName != previousImageName && RefreshStoryData(line.storyImageName))
            previousImageName = line.storyImageName;
        _currentText = (IsJapanese ? line.storyTextJP : line.storyTextEN) ?? "";
        _currentLine++;
        _timeUntilDisplay = _interval * _currentText.Length;
        _timeElapsed = World.Time.Time;
        _lastUpdateCharacter = -1;
        Report("line");
    }

    /// <summary>The story screen's tap: completes the line being typed, else starts the next line or page, else closes.</summary>
    public void TapForStory()
    {
        // Before the first line has started there is nothing to complete or advance.
        if (!_running || !_startFlag || _scenarioListItems == null) return;
        var lines = Lines(_currentPage);
        if (_messageFlow)
        {
            if (_currentLine > lines.Count) return;
            _messageFlow = false;
            ShowPageText(_currentText.Length);
            _lastUpdateCharacter = _currentText.Length;
            return;
        }
        if (_currentLine >= lines.Count)
        {
            if (_currentPage >= PageCount - 1)
            {
                HideStory();
                return;
            }
            _currentLine = 0;
            if (_storyText != null) { _storyText.Value = ""; _storyText.WrapAs = null; }
            _currentPage++;
            if (_storyPageText != null) _storyPageText.Value = PageLabel(_currentPage);
            Report("page");
        }
        _messageFlow = true;
        SetNextLine();
    }

    /// <summary>Escape on the desktop: the story closes as after its last line (the tutorial still follows the opening).</summary>
    public void SkipStory()
    {
        if (!_running) return;
        World.Log.Info($"StoryController: story \"{_storyId}\" skipped");
        HideStory();
    }

    public void HideStory()
    {
        if (!_running) return;
        _running = false;
        Report("done");
        if (IsShowingStory())
        {
            ResetStoryView();
            _storyCanvas!.Enabled = false;
        }
        else ResetStoryView();
        bool ending = isEnding;
        isEnding = false;
        if (!ending && _connectToTutorial && _tutorialController != null)
        {
            _tutorialController.CompleteHandler = TutorialControllerCallBack;
            _tutorialController.ShowTutorial();
        }
        else CompleteHandler?.Invoke();
    }

    public void ResetStoryView()
    {
        _readyFlag = false;
        _startFlag = false;
        _currentLine = 0;
        if (_storyText != null) { _storyText.Value = ""; _storyText.WrapAs = null; }
        _strResource.Clear();
        if (_storyImage != null) { _storyImage.Sprite = null; _storyImage.Enabled = false; }
        previousImageName = null;
    }

    public void TutorialControllerCallBack()
    {
        if (_tutorialController != null) _tutorialController.CompleteHandler = null;
        CompleteHandler?.Invoke();
    }

    /// <summary>Shows the picture of that name; false (the picture on show stays) when the bundle has none.</summary>
    public bool RefreshStoryData(string filename)
    {
        if (string.IsNullOrEmpty(filename)) return false;
        if (AssetBundleManager.GetAsset(AB.SPRITES, filename) is not Texture texture)
        {
            if (_missingPictures.Add(filename))
                World.Log.Warn($"StoryController:RefreshStoryData: no picture \"{filename}\" in {AB.SPRITES}; the previous one stays");
            return false;
        }
        if (_storyImage != null)
        {
            _storyImage.Sprite = new Sprite { Name = filename, Texture = texture, Region = new Rect(0, 0, texture.Width, texture.Height) };
            _storyImage.Enabled = true;
        }
        return true;
    }

    /// <summary>The page's finished lines, each followed by a blank line, then the first <paramref name="characters"/> of the current one.</summary>
    private void ShowPageText(int characters)
    {
        if (_storyText == null || _scenarioListItems == null) return;
        _strResource.Clear();
        var lines = Lines(_currentPage);
        for (int i = 0; i < _currentLine - 1 && i < lines.Count; i++)
            _strResource.Append(IsJapanese ? lines[i].storyTextJP : lines[i].storyTextEN).Append("\n\n");
        _strResource.Append(_currentText);
        // The line being typed is laid out whole, so its characters appear where they will stay.
        string whole = _strResource.ToString();
        int hidden = _currentText.Length - Math.Clamp(characters, 0, _currentText.Length);
        _storyText.Value = hidden == 0 ? whole : whole[..^hidden];
        _storyText.WrapAs = hidden == 0 ? null : whole;
    }

    private void Report(string action) =>
        GameTrace.Report(World, "story", new { id = _storyId, page = PageCount == 0 ? 0 : _currentPage + 1, line = _currentLine, action });
}
