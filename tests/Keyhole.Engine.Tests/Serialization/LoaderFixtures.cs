/*
 * Supplies the component types, records and enum that the scene texts of the loader tests name.
 * The loader finds the components by type name and fills their fields by field name, so the
 * spelling here is part of what those tests check. Some types also record what happens to them:
 * StageFixture notes its state in its hooks, ReceiverFixture the calls it gets, and
 * HookProbeFixture how often it woke.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Keyhole.Engine.Tests.Serialization
{
    /// <summary>
    /// The gap before 5 lets tests tell a member's number from its position, and leaves numbers
    /// such as 7 undefined.
    /// </summary>
    public enum DoorKind { Slide = 0, Swing = 1, Lift = 5 }

    [Serializable]
    public class GateCondition
    {
        public string conditionId = "";
        public bool isExecuted;
    }

    [Serializable]
    public class GateGroup
    {
        public List<GateCondition> conditions = new();
    }

    [Serializable]
    public class RoomEntry
    {
        public string roomId = "";
        public ViewpointFixture? roomInfo;
        public Vector3 roomPosition;
        /// <summary>
        /// Not zero, so a test can see that a record written without this field keeps its initial
        /// value.
        /// </summary>
        public float roomCameraFar = 100;
    }

    public class ViewpointFixture : Component
    {
        public string leftRoomId = "";
        public DoorKind moveType;
        public SceneObject? objectToShow;
    }

    /// <summary>A stage-like component with the shapes authors write: records, references, enums, bindings.</summary>
    public class StageFixture : Component
    {
        public List<RoomEntry> roomList = new();
        public Transform? _camerasTransform;
        /// <summary>
        /// Private, yet scene files set it under this exact name with the underscore;
        /// IsAvailableTouch lets tests read it.
        /// </summary>
        private bool _isAvailableTouch = false;
        public bool useAutoMove;
        public string autoMoveRoomId = "";
        public DoorKind kind;
        public DoorKind kindByName;
        public Color tint = Color.White;
        public Color shade;
        public Quaternion facing = Quaternion.Identity;
        public int[] counts = Array.Empty<int>();
        public List<string> names = new();
        public Dictionary<string, int> scores = new();
        public Texture? picture;
        public Sprite? icon;
        public List<GateGroup> gates = new();
        public double precise;
        public long big;
        /// <summary>
        /// Starts at 7 so that a null after loading must have come from the file.
        /// </summary>
        public int? maybe = 7;
        public EventBindingList pressed = new();
        public EventBindingList<float> changed = new();
        public ViewpointFixture? firstView;
        public SceneObject? self;
        public SceneObject? nothing;
        public IReceiverFixture? anyReceiver;

        public bool IsAvailableTouch => _isAvailableTouch;

        /// <summary>
        /// NonSerialized keeps both notes out of reach of a scene file, which is refused if it
        /// names them.
        /// </summary>
        [NonSerialized] public string? SeenOnCreate;
        [NonSerialized] public string? SeenOnFirstFrame;

        protected internal override void OnCreate() => SeenOnCreate = Describe();
        protected internal override void OnFirstFrame() => SeenOnFirstFrame = Describe();
        /// <summary>
        /// With two rooms, the touch flag set and a transform on "Cameras" this gives "rooms=2
        /// touch=True cams=Cameras". Fields that were still unfilled when a hook ran would show as
        /// rooms=0 or an empty name.
        /// </summary>
        private string Describe() => $"rooms={roomList.Count} touch={_isAvailableTouch} cams={_camerasTransform?.SceneObject.Name}";
    }

    /// <summary>
    /// Has no members: it exists so that a field can ask for a component by interface.
    /// </summary>
    public interface IReceiverFixture { }

    /// <summary>Receives bound calls and remembers them in order.</summary>
    public class ReceiverFixture : Component, IReceiverFixture
    {
        [NonSerialized] public List<string> Calls = new();
        /// <summary>
        /// Set from a scene file or a binding without leaving an entry in Calls, so tests check it
        /// separately.
        /// </summary>
        public int Volume { get; set; }

        public void ButtonClickForOpen() => Calls.Add("open");
        public void Say(string text) => Calls.Add("say " + text);
        public void SetCount(int n) => Calls.Add("count " + n);
        public void SetKind(DoorKind k) => Calls.Add("kind " + k);
        public void Point(SceneObject o) => Calls.Add("point " + o.Name);
        public void PointView(ViewpointFixture v) => Calls.Add("view " + v.SceneObject.Name);
        /// <summary>
        /// The invariant culture keeps "level 0.75" the same on machines that write a decimal
        /// comma.
        /// </summary>
        public void SetLevel(float f) => Calls.Add("level " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Counts hooks per world, so a test can prove that nothing of a failed load ever woke up.</summary>
    public class HookProbeFixture : Component
    {
        /// <summary>
        /// Static, so counts outlive a failed load; the World as key keeps tests that run at the
        /// same time apart. A world in which nothing woke has no entry at all.
        /// </summary>
        public static readonly ConcurrentDictionary<World, int> Woken = new();
        public string tag = "";
        protected internal override void OnCreate() => Woken.AddOrUpdate(World, 1, (_, n) => n + 1);
    }

    public class NoDefaultConstructorFixture : Component
    {
        /// <summary>
        /// Declaring this constructor stops C# from adding one without arguments, which the loader
        /// needs.
        /// </summary>
        public NoDefaultConstructorFixture(int x) { _ = x; }
    }
}

namespace Keyhole.Engine.Tests.Serialization.Left
{
    /// <summary>
    /// Shares its short name with the type in Right, so "TwinFixture" alone is ambiguous.
    /// </summary>
    public class TwinFixture : Component { }
}

namespace Keyhole.Engine.Tests.Serialization.Right
{
    public class TwinFixture : Component { }
}
