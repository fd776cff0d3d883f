/*
 * Builds a complete small stage in code and runs it on a headless host, so tests can drive the
 * game by taps and frame steps. The fixture registers a scene builder under the stage's scene
 * name; loading that scene creates the objects, wires them into the stage manager, and only then
 * calls the test's own build action to add rooms, items and messages. The resulting parts are
 * published on the fixture, so they exist only after a load. Save data goes to a folder that a
 * restarted fixture can share. Static services are reached through the current world, which is why
 * helpers make their world current first.
 */
using System.Numerics;
using AppProperty;
using Keyhole.Engine;
using Keyhole.Engine.Platform;
using Keyhole.Engine.Storage;
using Keyhole.Engine.UI;
using Keyhole.Game.Animators;
using Keyhole.Game.Foundation;
using Keyhole.Game.Sound;
using Keyhole.Game.Stage;

namespace Keyhole.Game.Tests.Stage;

/// <summary>
/// The objects of a small stage built in code: viewpoints, the main and item cameras, the room
/// overlay with its event groups, move buttons, the message box, the inventory strip and the popup.
/// Tests add rooms, tap areas and items to it before the stage starts.
/// </summary>
public sealed class StageParts
{
    public required Scene Scene;
    public required SceneObject StageObject;
    public required StageManager Stage;
    public required SceneObject Cameras;
    public required SceneObject Ui;
    public required SceneObject RoomEventsPanel;
    public required SceneObject MoveLeft, MoveRight, MoveBack, MoveStepBack, MoveButtons;
    public required SceneObject MessageArea, MessageNext;
    public required MessageDataBase Messages;
    public required SceneObject ItemListContent;
    public required SceneObject TargetItem, ItemEventsPanel, PopupClose;
    public required SceneObject ItemPicture;

    /// <summary>
    /// The object's name is the room id, and the stage's room list takes position, rotation and far
    /// clip from this viewpoint. Its own camera stays disabled, since it only carries values for
    /// the main camera. Neighbour ids are left unset; the caller fills them in on the returned
    /// RoomInfo.
    /// </summary>
    public RoomInfo AddRoom(string id, Vector3 position = default, Vector3 rotation = default, float far = 100f)
    {
        var view = new SceneObject(id, Cameras);
        view.Transform.LocalPosition = position;
        view.Transform.LocalEulerAngles = rotation;
        var cam = view.AddComponent<Camera>();
        cam.FarClip = far;
        cam.Enabled = false;
        var info = view.AddComponent<RoomInfo>();
        info.roomNameEN = id + " (en)";
        info.roomNameJP = id + " (jp)";
        return info;
    }

    /// <summary>
    /// The group must carry the same name as the room, because the stage activates the child of the
    /// panel whose name matches the current room. The centre and size passed here have no effect,
    /// as stretching overrides both.
    /// </summary>
    public SceneObject AddEventGroup(string roomId) => StageFixture.Ui(roomId, RoomEventsPanel, Vector2.Zero, new Vector2(1080, 1920), stretch: true);

    /// <summary>A tap area of a room group or an item panel, 100 × 100 reference pixels around a point.</summary>
    public TouchEvent AddTapArea(SceneObject group, string name, Vector2 centre, params TouchEventItem[] entries)
    {
        var area = StageFixture.Ui(name, group, centre, new Vector2(100, 100));
        area.AddComponent<TouchAreaImage>();
        var touch = area.AddComponent<TouchEvent>();
        touch.EventItemList = entries.ToList();
        return touch;
    }

    /// <summary>
    /// A tap area whose entries live on another touch event: the room refresh, which walks an area's
    /// own entries, then leaves the area visible whatever its entries' conditions say.
    /// </summary>
    public TouchEvent AddLinkedTapArea(SceneObject group, string name, Vector2 centre, params TouchEventItem[] entries)
    {
        // The holder is created at the scene root, outside the room group, so switching the group
        // on or off does not touch it. The area itself gets an empty entry list.
        var holder = new SceneObject(name + "Entries", Scene).AddComponent<TouchEvent>();
        holder.EventItemList = entries.ToList();
        var area = AddTapArea(group, name, centre);
        area.LinkedTouchEvent = holder;
        return area;
    }

    /// <summary>
    /// Without Japanese text the English lines fill both lists, so a message is never missing in
    /// either language. The two lists are separate copies.
    /// </summary>
    public void AddMessage(string id, string[] en, string[]? jp = null) =>
        Messages.Messages.Add(new MessageInfo { name = id, messageListEN = en.ToList(), messageListJP = (jp ?? en).ToList() });

    /// <summary>An item model in the item scene with its states, and its event panel with one child per state.</summary>
    public (ItemInfo Info, SceneObject Panel) AddItemModel(string itemId, params string[] states)
    {
        // Model and panel are tied together by name: "box" gives a model "box" and a panel
        // "box_event", whose children are named after the states. Both start inactive, so nothing
        // of the item shows until something activates it.
        var model = new SceneObject(itemId, TargetItem);
        model.SetActive(false);
        var info = model.AddComponent<ItemInfo>();
        info.itemId = itemId;
        info.itemNameEN = itemId + " name";
        info.itemNameJP = itemId + " 名前";
        for (int i = 0; i < states.Length; i++)
            info.itemStateIDAndTransformList.Add(new ItemIDAndTransform { itemStateId = states[i], itemPosition = new Vector3(i, 0, 0) });
        // States are placed one unit apart along x, so the first sits at (0,0,0) and the third at
        // (2,0,0), and a test can tell from a position which state was applied.
        var panel = StageFixture.Ui(itemId + "_event", ItemEventsPanel, Vector2.Zero, new Vector2(1080, 1920), stretch: true);
        panel.SetActive(false);
        foreach (var s in states) StageFixture.Ui(s, panel, Vector2.Zero, new Vector2(1080, 1920), stretch: true);
        return (info, panel);
    }
}

/// <summary>
/// A headless host running a code-built "GameScene" over a data folder of its own. The stage talks
/// to the process-wide fade bus and bundle set, so its tests run in the collection of process-wide
/// statics.
/// </summary>
public sealed class StageFixture : IDisposable
{
    /// <summary>
    /// Besides naming the scene, this is the key under which the current room is saved in the rooms
    /// file; tests write it before a load to simulate a continued game.
    /// </summary>
    public const string SceneName = "GameScene";
    // Frames of 1/32 s keep every sum of frame steps exact.
    public const float Dt = 1f / 32f;

    /// <summary>
    /// Each name serves as both effect name and clip name when the sound manager is filled, so the
    /// list of played clips can be compared with these names directly.
    /// </summary>
    public static readonly string[] SoundNames =
    [
        "walk_footstep1", "fly_short1", "fly_short2", "fly_short3", "tv1", "item_get1", "button_switch12",
        "button_switch14", "rattle", "open", "close1", "close2", "refused", "place",
        "gimmick_clear", "gimmick_ng", "button_switch1", "button_switch2", "button_switch10", "key_insert1", "key_unlock1",
    ];

    /// <summary>
    /// Kept beyond construction because the builder runs at each scene load and a restarted fixture
    /// needs the same action again.
    /// </summary>
    private readonly Action<StageParts> _build;
    /// <summary>
    /// Field initialisers run before the constructor body, so the snapshot is taken before this
    /// fixture creates its host or touches the current world.
    /// </summary>
    private readonly LeftBehind _leftBehind = LeftBehind.Snapshot();

    /// <summary>
    /// With no folder given, a fresh one with a random name is used and deleted on disposal. A
    /// folder handed in is never deleted here, whatever ownsFolder says, so after a restart the
    /// first fixture must stay undisposed for as long as the second uses the data.
    /// </summary>
    public StageFixture(Action<StageParts> build, string? dataFolder = null, string language = "English", bool ownsFolder = true)
    {
        _build = build;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "keyhole-stage-tests", Guid.NewGuid().ToString("N"));
        OwnsFolder = ownsFolder && dataFolder == null;
        Host = new HeadlessHost(frameTime: Dt, log: Log);
        Device = new HeadlessDeviceInfo { SystemLanguage = language };
        Services = new PlatformServices(new DataFolders(DataFolder, Path.Combine(DataFolder, "cache"))) { Device = Device };
        // The services have to be in place before the save calls below. SaveFiles takes no world
        // argument, so the world is made current first.
        World.Services = Services;
        World.MakeCurrent();
        // A default configuration is written only when none exists; a restart over the same folder
        // therefore keeps the settings saved by the earlier run.
        if (!SaveFiles.KeyExists(Define.STR_CONFIG, Define.FILE_NAME_CONFIG))
            SaveFiles.Save(Define.STR_CONFIG, new SaveConfig(), Define.FILE_NAME_CONFIG);
        // Only registers the builder; nothing is built until the scene is loaded. A further load
        // of this scene replaces Parts, so references taken from the earlier parts then belong to
        // the old scene.
        World.Scenes.Code.Add(SceneName, scene => Parts = Build(scene, _build));
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLog Log { get; } = new();
    public PlatformServices Services { get; }
    public HeadlessDeviceInfo Device { get; }
    public string DataFolder { get; }
    private bool OwnsFolder { get; }
    /// <summary>
    /// Null until the scene builder has finished, so reading Parts or Stage before a load throws.
    /// </summary>
    public StageParts Parts { get; private set; } = null!;
    public StageManager Stage => Parts.Stage;
    public HeadlessAudioOutput Audio => (HeadlessAudioOutput)Services.Audio;
    /// <summary>
    /// A new list on each read, in playing order. It includes start-up sounds, so tests interested
    /// in later ones clear Audio.Effects.Played first.
    /// </summary>
    public List<string> Sounds => Audio.Effects.Played.Select(p => p.Clip).ToList();

    /// <summary>Loads the stage; its start-up runs in the next frame.</summary>
    public StageFixture Load()
    {
        World.MakeCurrent();
        World.Scenes.LoadScene(SceneName);
        return this;
    }

    /// <summary>Loads the stage and runs until its touch gate first opens.</summary>
    public StageFixture Start()
    {
        // Returning the fixture lets a test construct and start it in one expression. The wait
        // ends on the stage's own touch flag, so new and continued games, which open at different
        // times, both work.
        Load();
        Host.RunUntil(() => Stage._isAvailableTouch, 200, "the touch gate opens");
        return this;
    }

    /// <summary>A new host over the same data folder: the application started again.</summary>
    public StageFixture Restart() => new(_build, DataFolder, Device.SystemLanguage, ownsFolder: false);

    public void Tap(SceneObject o)
    {
        // Layout is synchronised before the centre is read, because objects may have been added,
        // moved or activated since the last pass. The tap is then sent as a screen position, so it
        // takes the input route instead of calling the handler directly.
        World.MakeCurrent();
        UILayout.Sync(World);
        var c = UILayout.GetScreenCenter(o.Transform);
        Host.Tap(c.X, c.Y);
    }

    public void Tap(Component c) => Tap(c.SceneObject);

    public void Run(float seconds) => Host.RunSeconds(seconds);

    /// <summary>
    /// Reads the saved data itself, not the stage's memory, which shows whether a value was really
    /// written. A missing key gives null without attempting a load.
    /// </summary>
    public T? Load<T>(string key, string file) where T : class
    {
        World.MakeCurrent();
        return SaveFiles.KeyExists(key, file) ? SaveFiles.Load<T>(key, file) : null;
    }

    /// <summary>
    /// Writes the event straight into the save file without informing the stage. Passing false
    /// stores a record marked as not executed, which is different from having no record at all.
    /// </summary>
    public void SaveKeyEvent(string id, bool executed = true)
    {
        World.MakeCurrent();
        SaveFiles.Save(id, new SaveKeyEvent { keyEventId = id, isExecuted = executed }, Define.FILE_NAME_KEY_EVENTS);
    }

    public void Dispose()
    {
        // The leftover check may throw to fail the test; the finally block still removes the
        // folder then. The existence test is needed because deleting a missing directory throws.
        try { _leftBehind.Check(Host); }
        finally
        {
            if (OwnsFolder && Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true);
        }
    }

    // ---- building ----

    public static SceneObject Ui(string name, SceneObject parent, Vector2 centre, Vector2 size, bool stretch = false)
    {
        // Stretched elements take their parent's full area and ignore centre and size. Others are
        // anchored to the parent's zero corner, so inside a 1080 by 1920 parent a centre of (540,
        // 960) is the middle.
        var o = SceneObject.CreateInterface(name, parent);
        var rt = o.RectTransform!;
        if (stretch) { rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero; rt.AnchoredPosition = Vector2.Zero; }
        else { rt.AnchorMin = rt.AnchorMax = Vector2.Zero; rt.AnchoredPosition = centre; rt.SizeDelta = size; }
        return o;
    }

    /// <summary>
    /// The click is bound by component and operation name, not by delegate, so the target object
    /// must carry a StageManager. Callers pass nameof, which keeps the strings in step when a
    /// method is renamed.
    /// </summary>
    private static SceneObject ButtonTo(string name, SceneObject parent, Vector2 centre, SceneObject stage, string operation)
    {
        var o = Ui(name, parent, centre, new Vector2(120, 120));
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.OnClick.Bindings.Add(new EventBinding { Target = stage, Component = nameof(StageManager), Operation = operation });
        return o;
    }

    /// <summary>
    /// The stage component is added early but its references are filled in near the end. This works
    /// because start-up waits for the next frame, by which time the wiring and the test's additions
    /// are complete.
    /// </summary>
    private static StageParts Build(Scene scene, Action<StageParts> build)
    {
        var soundObject = new SceneObject("SoundManager", scene);
        var sound = soundObject.AddComponent<SoundManager>();
        sound.seSoundDatas = SoundNames.Select(n => new SESoundData { seName = n, audioClip = n }).ToList();

        var stageObject = new SceneObject("StageManager", scene);
        var stage = stageObject.AddComponent<StageManager>();
        var cameras = new SceneObject("Cameras", scene);
        var main = new SceneObject("MainCamera", scene).AddComponent<Camera>();

        // The root needs a rect transform of its own: the stretched layers below measure
        // themselves against it, and the popup's raycaster receives it as its canvas rect.
        var ui = new SceneObject("UI", scene, rect: true);
        ui.AddComponent<Canvas>();
        var roomEvents = Ui("RoomEvents", ui, Vector2.Zero, Vector2.Zero, stretch: true);
        // A separate canvas lets the room overlay be hidden by disabling the canvas, while the
        // active state of the room groups inside stays as it was.
        var roomEventsCanvas = roomEvents.AddComponent<Canvas>();

        var moveButtons = Ui("MoveButtons", ui, Vector2.Zero, Vector2.Zero, stretch: true);
        var left = ButtonTo("MoveLeftButton", moveButtons, new Vector2(80, 960), stageObject, nameof(StageManager.ButtonClickForMoveToLeftRoom));
        var right = ButtonTo("MoveRightButton", moveButtons, new Vector2(1000, 960), stageObject, nameof(StageManager.ButtonClickForMoveToRightRoom));
        var back = ButtonTo("MoveBackButton", moveButtons, new Vector2(540, 400), stageObject, nameof(StageManager.ButtonClickForMoveToBackRoom));
        // Both back buttons call the same operation. Their squares overlap between y 340 and 360,
        // but the stage shows at most one of them, and the tapped centres at 400 and 300 lie
        // outside the overlap.
        var stepBack = ButtonTo("MoveStepBackButton", moveButtons, new Vector2(540, 300), stageObject, nameof(StageManager.ButtonClickForMoveToBackRoom));

        var roomName = Ui("RoomName", ui, new Vector2(540, 1850), new Vector2(600, 80)).AddComponent<Text>();

        var strip = Ui("ItemStrip", ui, Vector2.Zero, Vector2.Zero, stretch: true);
        var itemBox = Ui("ItemBox", strip, new Vector2(100, 1700), new Vector2(150, 150));
        itemBox.AddComponent<Image>();
        var cell = itemBox.AddComponent<ListItemButton>();
        var cellPicture = Ui("Picture", itemBox, new Vector2(75, 75), new Vector2(150, 150)).AddComponent<Image>();
        // Picture and overlay cover the whole cell, so they are taken out of hit testing;
        // otherwise they would take the taps meant for the cell beneath.
        cellPicture.RaycastTarget = false;
        var over = Ui("Over", itemBox, new Vector2(75, 75), new Vector2(150, 150)).AddComponent<Image>();
        over.RaycastTarget = false;
        over.Enabled = false;
        var count = Ui("Count", itemBox, new Vector2(120, 30), new Vector2(60, 40)).AddComponent<Text>();
        cell._itemImage = cellPicture;
        cell._overImage = over;
        cell._itemCountText = count;
        // The box stays inactive and sits beside the list content, not within it, so the content
        // starts empty.
        itemBox.SetActive(false);
        var content = Ui("ItemListContent", strip, Vector2.Zero, Vector2.Zero, stretch: true);

        // The popup: its own layer above the room overlay, the picture of the item camera, the close control.
        var popup = Ui("ItemPopup", ui, Vector2.Zero, Vector2.Zero, stretch: true);
        var popupCanvas = popup.AddComponent<Canvas>();
        // Sort orders stack the layers: popup 10, item events 11, messages 20. Item tap areas thus
        // lie over the picture, and a message can still be advanced while the popup is open.
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortOrder = 10;
        popupCanvas.Enabled = false;
        var picture = Ui("ItemPicture", popup, new Vector2(540, 1000), new Vector2(800, 800));
        // One texture joins two ends: the item camera renders into it and the popup picture shows
        // it. Its 800 by 800 size equals the picture's rect, so the image is not distorted.
        var texture = new RenderTexture("item", 800, 800);
        picture.AddComponent<Image>().Texture = texture;
        var raycaster = picture.AddComponent<RenderTextureRaycaster>();
        var close = ButtonTo("ItemPopupCloseButton", popup, new Vector2(980, 1500), stageObject, nameof(StageManager.ButtonClickForHideItemPopup));
        var itemEvents = Ui("ItemEvents", ui, Vector2.Zero, Vector2.Zero, stretch: true);
        var itemEventsCanvas = itemEvents.AddComponent<Canvas>();
        itemEventsCanvas.OverrideSorting = true;
        itemEventsCanvas.SortOrder = 11;
        itemEventsCanvas.Enabled = false;
        var itemEventsPanel = Ui("ItemEventsPanel", itemEvents, Vector2.Zero, Vector2.Zero, stretch: true);

        var messageArea = Ui("MessageArea", ui, Vector2.Zero, Vector2.Zero, stretch: true);
        var messageCanvas = messageArea.AddComponent<Canvas>();
        messageCanvas.OverrideSorting = true;
        messageCanvas.SortOrder = 20;
        var messageText = Ui("MessageText", messageArea, new Vector2(540, 200), new Vector2(1000, 300)).AddComponent<Text>();
        var next = ButtonTo("MessageNextButton", messageArea, new Vector2(540, 200), stageObject, nameof(StageManager.RefreshMessage));
        var closeMark = Ui("MessageCloseMark", messageArea, new Vector2(1000, 100), new Vector2(50, 50));
        messageArea.SetActive(false);
        var messages = new SceneObject("Messages", scene).AddComponent<MessageDataBase>();

        var itemScene = new SceneObject("ItemScene", scene);
        // Moves the item models 100 units below the origin, where viewpoints are placed by
        // default, to keep them apart from the room.
        itemScene.Transform.LocalPosition = new Vector3(0, -100, 0);
        var itemCamera = new SceneObject("ItemCamera", itemScene).AddComponent<Camera>();
        itemCamera.TargetTexture = texture;
        itemCamera.Enabled = false;
        var targetItem = new SceneObject("TargetItem", itemScene);
        // The item camera stays at the parent's origin, so models hang five units along z from it,
        // at world position (0, -100, 5).
        targetItem.Transform.LocalPosition = new Vector3(0, 0, 5);
        var itemLight = new SceneObject("ItemLight", targetItem).AddComponent<Light>();
        itemLight.Enabled = false;
        // Wired only now because the item camera is created after the popup that holds the
        // raycaster.
        raycaster._renderItemCamera = itemCamera;
        raycaster.renderTextureImage = picture.GetComponent<Image>();
        raycaster.renderTextureImageRect = picture.RectTransform;
        raycaster.itemsCanvasRect = ui.RectTransform;

        // The default room id is deliberately not among these assignments: the test's build action
        // has to set it, since the rooms do not exist yet.
        stage.MainCamera = main;
        stage.ItemCamera = itemCamera;
        stage._itemLight = itemLight;
        stage._camerasTransform = cameras.Transform;
        stage._roomEventsCanvas = roomEventsCanvas;
        stage._roomEventsPanel = roomEvents.Transform;
        stage._roomName = roomName;
        stage._moveButtons = moveButtons;
        stage._moveLeftButton = left;
        stage._moveRightButton = right;
        stage._moveBackButton = back;
        stage._moveStepBackButton = stepBack;
        stage._messageDataBase = messages;
        stage._messageArea = messageArea;
        stage._messageText = messageText;
        stage._messageCloseButton = closeMark;
        stage._itemListContent = content.Transform;
        stage._itemBox = itemBox;
        stage._itemPopupCanvas = popupCanvas;
        stage._itemEventsCanvas = itemEventsCanvas;
        stage._itemEventsPanel = itemEventsPanel.Transform;
        stage._targetItem = targetItem.Transform;
        stage._itemPopupName = Ui("ItemName", popup, new Vector2(540, 1500), new Vector2(600, 80)).AddComponent<Text>();

        var parts = new StageParts
        {
            Scene = scene, StageObject = stageObject, Stage = stage, Cameras = cameras, Ui = ui,
            RoomEventsPanel = roomEvents, MoveLeft = left, MoveRight = right, MoveBack = back, MoveStepBack = stepBack,
            MoveButtons = moveButtons, MessageArea = messageArea, MessageNext = next, Messages = messages,
            ItemListContent = content, TargetItem = targetItem, ItemEventsPanel = itemEventsPanel, PopupClose = close,
            ItemPicture = picture,
        };
        // Runs last, so the action finds all parts in place and may override any value set above.
        build(parts);
        return parts;
    }
}
