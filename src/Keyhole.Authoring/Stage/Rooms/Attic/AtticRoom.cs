using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.Build;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// E.'s workshop under the roof, above the hall and its stair bay (x −3.6..3, y 3.3..5.7,
/// z −8..−2.6). The ridge runs north–south: the round window sits in the south gable with the
/// telescope before it, the workbench stands under the east slope, the sea chest and the music stand
/// against the north gable, and the ladder hatch, the lectern and the chronometer's case on the west
/// side over the stair bay. Everything is on the attic's own layer, lit only by the attic's lights.
/// Far beyond the window, out of sight of the room, the harbour town lies at first light for the
/// telescope to find.
/// </summary>
public sealed class AtticRoom
{
    public const int Layer = 10;
    public const int LightMask = 1 << Layer;

    public const float Floor = 3.3f, Ridge = 5.7f, Eaves = 4.7f;
    public const float West = -3.6f, East = 3.0f, South = -8.0f, North = -2.6f;
    public const float RidgeX = -0.3f;
    /// <summary>Where the harbour town lies beyond the window, and the lens ring the telescope's view looks through.</summary>
    public const float HarbourZ = -22f, RingZ = -17.5f;
    /// <summary>The height the telescope's view looks out at, level with the town on its shore.</summary>
    public const float ScopeY = 3.2f;
    /// <summary>Eye height above the attic floor.</summary>
    public const float Eye = Floor + 1.55f;

    public SceneNode Root { get; }
    public SceneNode RoundWindow { get; private set; } = null!;
    public SceneNode Telescope { get; private set; } = null!;
    public SceneNode TelescopeEye { get; private set; } = null!;
    public SceneNode ShipWheel { get; private set; } = null!;
    public SceneNode WheelSpin { get; private set; } = null!;
    public SceneNode Curtain { get; private set; } = null!;
    public SceneNode Bench { get; private set; } = null!;
    public SceneNode BenchTop { get; private set; } = null!;
    public SceneNode BenchDrawer { get; private set; } = null!;
    public SceneNode BenchDrawerFront { get; private set; } = null!;
    public SceneNode Crank { get; private set; } = null!;
    public SceneNode Vice { get; private set; } = null!;
    public SceneNode Chronometer { get; private set; } = null!;
    public SceneNode Cloth { get; private set; } = null!;
    public SceneNode Chest { get; private set; } = null!;
    public SceneNode ChestLid { get; private set; } = null!;
    public SceneNode ChestTray { get; private set; } = null!;
    public SceneNode MusicBox { get; private set; } = null!;
    public SceneNode MusicStand { get; private set; } = null!;
    public SceneNode Sheet { get; private set; } = null!;
    public SceneNode Hatch { get; private set; } = null!;
    public SceneNode Lectern { get; private set; } = null!;
    public SceneNode Log { get; private set; } = null!;
    public SceneNode LogCorner { get; private set; } = null!;
    public SceneNode Case { get; private set; } = null!;
    public SceneNode CaseLid { get; private set; } = null!;
    public SceneNode CaseBed { get; private set; } = null!;
    public SceneNode CaseChronometer { get; private set; } = null!;
    public SceneNode CaseKeypad { get; private set; } = null!;
    public SceneNode Lantern { get; private set; } = null!;
    public SceneNode Harbour { get; private set; } = null!;
    public SceneNode TowerClock { get; private set; } = null!;

    /// <summary>The strips on the chest's lid, left to right as they lie before the puzzle is solved.</summary>
    public SceneNode[] Strips { get; private set; } = [];

    /// <summary>The slope of the roof from the eaves up to the ridge, in degrees.</summary>
    public static readonly float Pitch = MathF.Atan2(Ridge - Eaves, East - RidgeX) * 180 / MathF.PI;

    public AtticRoom()
    {
        Root = new SceneNode("Attic");
        Shell();
        SouthGable();
        EastSide();
        NorthGable();
        WestSide();
        HarbourView();
        Lights();
        foreach (var n in Root.SelfAndDescendants()) n.Layer = Layer;
    }

    /// <summary>The height of the underside of the roof above a point of the floor plan.</summary>
    public static float RoofAt(float x) => x >= RidgeX
        ? Eaves + (East - x) / (East - RidgeX) * (Ridge - Eaves)
        : Eaves + (x - West) / (RidgeX - West) * (Ridge - Eaves);

    private void Shell()
    {
        var s = Group(Root, "Shell");
        float w = East - West, d = North - South, cx = (East + West) / 2, cz = (North + South) / 2;
        // The floor is a skin of boards at the floor's height: under it, down to the hall's ceiling, lies the
        // depth that the landing's hatch is cut through, so the hatch seen from below opens into a well.
        Box(s, "Floor", w, 0.015f, d, "AtticFloor", cx, Floor + 0.0025f, cz);
        // The gables run up to the ridge; their corners above the slopes stay hidden behind the roof.
        Box(s, "SouthGable", w, Ridge - Floor + 0.1f, 0.1f, "AtticPlaster", cx, (Floor + Ridge) / 2, South - 0.05f);
        Box(s, "NorthGable", w, Ridge - Floor + 0.1f, 0.1f, "AtticPlaster", cx, (Floor + Ridge) / 2, North + 0.05f);
        Box(s, "EastKnee", 0.1f, Eaves - Floor, d, "AtticBoards", East + 0.05f, (Floor + Eaves) / 2, cz);
        Box(s, "WestKnee", 0.1f, Eaves - Floor, d, "AtticBoards", West - 0.05f, (Floor + Eaves) / 2, cz);
        // The two slopes of boards, and the rafters and purlins under them.
        float eastRun = East - RidgeX, westRun = RidgeX - West, rise = Ridge - Eaves;
        float eastLen = MathF.Sqrt(eastRun * eastRun + rise * rise), westLen = MathF.Sqrt(westRun * westRun + rise * rise);
        float eastPitch = MathF.Atan2(rise, eastRun) * 180 / MathF.PI, westPitch = MathF.Atan2(rise, westRun) * 180 / MathF.PI;
        Solid(s, "EastSlope", BoxMesh(eastLen, 0.06f, d), "AtticRoof", new Vector3((East + RidgeX) / 2, (Eaves + Ridge) / 2 + 0.03f, cz), new Vector3(0, 0, -eastPitch));
        Solid(s, "WestSlope", BoxMesh(westLen, 0.06f, d), "AtticRoof", new Vector3((West + RidgeX) / 2, (Eaves + Ridge) / 2 + 0.03f, cz), new Vector3(0, 0, westPitch));
        Box(s, "RidgeBeam", 0.16f, 0.2f, d, "AtticBeam", RidgeX, Ridge - 0.1f, cz);
        for (int i = 0; i < 5; i++)
        {
            float z = South + 0.5f + i * (d - 1f) / 4;
            Solid(s, $"RafterE{i}", BoxMesh(eastLen, 0.12f, 0.09f), "AtticBeam", new Vector3((East + RidgeX) / 2, (Eaves + Ridge) / 2 - 0.05f, z), new Vector3(0, 0, -eastPitch));
            Solid(s, $"RafterW{i}", BoxMesh(westLen, 0.12f, 0.09f), "AtticBeam", new Vector3((West + RidgeX) / 2, (Eaves + Ridge) / 2 - 0.05f, z), new Vector3(0, 0, westPitch));
        }
        // Collar beams tie the rafters together under the ridge; the lantern hangs from the west one.
        foreach (var (name, z) in new[] { ("CollarSouth", -6.4f), ("CollarNorth", -4.0f) })
        {
            float y = 5.25f;
            float x0 = West + (y - Eaves) / rise * westRun, x1 = East - (y - Eaves) / rise * eastRun;
            Box(s, name, x1 - x0, 0.14f, 0.1f, "AtticBeam", (x0 + x1) / 2, y, z);
        }
        Box(s, "Rug", 1.8f, 0.01f, 1.2f, "AtticRug", 0.1f, Floor + 0.015f, -5.4f);
        // Odds and ends of a workshop under the eaves.
        Box(s, "Crate", 0.5f, 0.4f, 0.45f, "AtticCrate", 2.6f, Floor + 0.2f, -7.3f).Euler = new Vector3(0, 12, 0);
        Box(s, "CrateSmall", 0.34f, 0.26f, 0.3f, "AtticCrate", 2.65f, Floor + 0.53f, -7.32f).Euler = new Vector3(0, -8, 0);
    }

    private void SouthGable()
    {
        var g = Group(Root, "South");
        // The round window: first light through the panes, four bars, a thick frame.
        RoundWindow = Group(g, "RoundWindow", RidgeX, 4.95f, South);
        Solid(RoundWindow, "Frame", "cylinder 0.5 0.08 32", "AtticBeam", new Vector3(0, 0, 0.04f), new Vector3(90, 0, 0));
        Solid(RoundWindow, "Dawn", "cylinder 0.42 0.01 32", "AtticDawn", new Vector3(0, 0, 0.085f), new Vector3(90, 0, 0));
        Solid(RoundWindow, "Glow", "cylinder 0.16 0.004 24", "AtticDawnSun", new Vector3(0.12f, -0.2f, 0.092f), new Vector3(90, 0, 0));
        Box(RoundWindow, "BarV", 0.03f, 0.84f, 0.03f, "AtticBeam", 0, 0, 0.1f);
        Box(RoundWindow, "BarH", 0.84f, 0.03f, 0.03f, "AtticBeam", 0, 0, 0.1f);
        Box(RoundWindow, "Sill", 0.8f, 0.04f, 0.14f, "AtticBeam", 0, -0.5f, 0.12f);
        // A faded curtain on a rod beside the window, pulled back; the draught stirs it.
        var rod = Group(g, "CurtainRod", RidgeX, 5.5f, South + 0.14f);
        Box(rod, "Rod", 1.3f, 0.025f, 0.025f, "AtticIron", 0, 0, 0);
        Curtain = Group(rod, "Curtain", -0.55f, 0, 0);
        Box(Curtain, "Cloth", 0.3f, 1.2f, 0.03f, "AtticCurtain", 0, -0.6f, 0);
        Box(Curtain, "Tie", 0.32f, 0.04f, 0.04f, "AtticRope", 0, -0.75f, -0.01f);

        // The brass telescope on its tripod, aimed out of the window at the harbour.
        Telescope = Group(g, "Telescope", RidgeX + 0.05f, Floor, South + 0.85f, yaw: 35);
        foreach (var (yaw, i) in new[] { (0f, 0), (120f, 1), (240f, 2) })
        {
            float a = yaw * MathF.PI / 180;
            Solid(Telescope, $"Leg{i}", "cylinder 0.015 1.3 8", "AtticBeam", new Vector3(MathF.Sin(a) * 0.2f, 0.62f, MathF.Cos(a) * 0.2f), new Vector3(MathF.Cos(a) * -10, 0, MathF.Sin(a) * 10));
        }
        Solid(Telescope, "Head", "cylinder 0.04 0.06 12", "AtticBrassDark", new Vector3(0, 1.28f, 0));
        var tube = Group(Telescope, "Tube", 0, 1.36f, 0);
        tube.Euler = new Vector3(-6, 0, 0);
        Solid(tube, "Barrel", "cylinder 0.055 0.8 20", "AtticBrass", new Vector3(0, 0, -0.05f), new Vector3(90, 0, 0));
        Solid(tube, "Hood", "cylinder 0.07 0.14 20", "AtticBrassDark", new Vector3(0, 0, -0.48f), new Vector3(90, 0, 0));
        Solid(tube, "Lens", "cylinder 0.06 0.004 20", "AtticLens", new Vector3(0, 0, -0.552f), new Vector3(90, 0, 0));
        Solid(tube, "Drawtube", "cylinder 0.035 0.22 16", "AtticBrass", new Vector3(0, 0, 0.45f), new Vector3(90, 0, 0));
        // Where the eyepiece goes: an empty brass collar until one is fitted.
        TelescopeEye = Group(tube, "Eye", 0, 0, 0.57f);
        Solid(TelescopeEye, "Collar", "cylinder 0.028 0.03 16", "AtticBrassDark", Vector3.Zero, new Vector3(90, 0, 0));
        var eyepiece = Group(TelescopeEye, "Eyepiece", 0, 0, 0.05f);
        Solid(eyepiece, "Body", "cylinder 0.024 0.08 16", "AtticIron", Vector3.Zero, new Vector3(90, 0, 0));
        Solid(eyepiece, "Cup", "cylinder 0.03 0.02 16", "AtticLeather", new Vector3(0, 0, 0.04f), new Vector3(90, 0, 0));
        eyepiece.Active = false;

        // A ship's wheel on the wall, a spoke loose so that it turns a little at a touch.
        ShipWheel = Group(g, "ShipWheel", 1.0f, 4.3f, South + 0.12f);
        ShipWheel.Scale = new Vector3(0.8f);
        Box(ShipWheel, "Mount", 0.12f, 0.12f, 0.12f, "AtticBeam", 0, 0, 0.02f);
        WheelSpin = Group(ShipWheel, "Spin", 0, 0, -0.06f);
        Solid(WheelSpin, "Hub", "cylinder 0.07 0.08 16", "AtticBrass", Vector3.Zero, new Vector3(90, 0, 0));
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45;
            var spoke = Group(WheelSpin, $"Spoke{i}");
            spoke.Euler = new Vector3(0, 0, a);
            Solid(spoke, "Bar", "cylinder 0.016 0.56 8", "AtticWheelWood", new Vector3(0, 0.26f, 0));
            Solid(spoke, "Handle", "capsule 0.022 0.14 8", "AtticWheelWood", new Vector3(0, 0.6f, 0));
            Box(spoke, "Rim", 0.2f, 0.05f, 0.05f, "AtticWheelWood", 0, 0.46f, 0).Euler = new Vector3(0, 0, 0);
        }
    }

    private void EastSide()
    {
        var e = Group(Root, "East");
        // The workbench against the east knee wall: 1.9 m along z, 0.65 deep, 0.9 high.
        Bench = Group(e, "Workbench", East - 0.36f, Floor, -5.3f);
        BenchTop = Furniture.TopOnLegs(Bench, Furniture.Facing.MinusX, "AtticBench", across: 1.9f, back: 0.65f, thickness: 0.06f, height: 0.9f,
            leg: 0.07f, legAcross: 0.88f, legBack: 0.28f);
        Box(Bench, "Stretcher", 0.05f, 0.06f, 1.76f, "AtticBench", -0.28f, 0.18f, 0);
        Box(Bench, "Shelf", 0.55f, 0.03f, 1.76f, "AtticBench", 0, 0.2f, 0);
        // The apron runs along the front up to the drawer, and beside it at the north end.
        Box(Bench, "ApronFront", 0.02f, 0.12f, 1.12f, "AtticBench", -0.31f, 0.78f, -0.32f);
        Box(Bench, "ApronEnd", 0.02f, 0.12f, 0.12f, "AtticBench", -0.31f, 0.78f, 0.82f);
        // The drawer under the top, north end, pulls out towards the room (−x).
        (BenchDrawer, BenchDrawerFront) = Furniture.Drawer(Bench, Furniture.Facing.MinusX, new Vector3(-0.3f, 0.76f, 0.5f), new Vector3(0.5f, 0.12f, 0.025f), "AtticBenchDark",
            new(Width: 0.46f, Depth: 0.5f, Floor: 0.01f, FloorAt: -0.05f, Wall: 0.01f, WallHeight: 0.09f, WallAt: 0.23f), "AtticBenchDark");
        Solid(BenchDrawer, "Pull", "cylinder 0.016 0.03 12", "AtticBrass", new Vector3(-0.025f, 0, 0), Furniture.Facing.MinusX.AlongDepth);
        // The winding crank in the drawer: a bent brass arm with a wooden handle.
        Crank = Group(BenchDrawer, "Crank", 0.1f, -0.03f, -0.02f);
        Solid(Crank, "Shaft", "cylinder 0.012 0.18 8", "AtticBrass", Vector3.Zero, new Vector3(90, 0, 0));
        Box(Crank, "Socket", 0.03f, 0.03f, 0.04f, "AtticBrassDark", 0, 0, -0.1f);
        Box(Crank, "Arm", 0.16f, 0.016f, 0.02f, "AtticBrass", 0.07f, 0, 0.09f);
        Solid(Crank, "Handle", "cylinder 0.016 0.07 8", "AtticWheelWood", new Vector3(0.15f, 0.03f, 0.09f));

        // The vice at the south end of the bench.
        Vice = Group(Bench, "Vice", -0.2f, 0.9f, -0.72f);
        Box(Vice, "Body", 0.16f, 0.1f, 0.22f, "AtticIron", 0, 0.05f, 0);
        Box(Vice, "JawFixed", 0.14f, 0.09f, 0.03f, "AtticIron", 0, 0.14f, 0.09f);
        Box(Vice, "JawMoving", 0.14f, 0.09f, 0.03f, "AtticIron", 0, 0.14f, -0.02f);
        Solid(Vice, "Screw", "cylinder 0.01 0.2 8", "AtticIron", new Vector3(0, 0.12f, -0.12f), new Vector3(90, 0, 0));
        Solid(Vice, "Bar", "cylinder 0.007 0.2 8", "AtticIron", new Vector3(0, 0.12f, -0.22f), new Vector3(0, 0, 90));

        // On a green cloth in the middle of the bench, the marine chronometer out of its case for cleaning.
        Cloth = Box(Bench, "Cloth", 0.36f, 0.006f, 0.4f, "AtticBaize", -0.05f, 0.903f, -0.1f);
        Chronometer = Group(Bench, "Chronometer", -0.05f, 0.906f, -0.1f);
        BuildChronometer(Chronometer);
        // Tools: a hammer, two files, tweezers, a row of tiny screwdrivers in a block.
        var tools = Group(Bench, "Tools", 0, 0.9f, 0.3f);
        Box(tools, "HammerHead", 0.04f, 0.03f, 0.1f, "AtticIron", -0.12f, 0.015f, 0.12f);
        Box(tools, "HammerHandle", 0.2f, 0.02f, 0.02f, "AtticWheelWood", -0.02f, 0.01f, 0.12f);
        Box(tools, "FileA", 0.22f, 0.006f, 0.02f, "AtticIron", 0.0f, 0.003f, -0.02f).Euler = new Vector3(0, 8, 0);
        Box(tools, "FileB", 0.18f, 0.006f, 0.016f, "AtticIron", 0.02f, 0.003f, -0.07f).Euler = new Vector3(0, -5, 0);
        Box(tools, "DriverBlock", 0.06f, 0.05f, 0.16f, "AtticBenchDark", 0.18f, 0.025f, 0.05f);
        for (int i = 0; i < 4; i++)
            Solid(tools, $"Driver{i}", "cylinder 0.006 0.1 8", "AtticWheelWood", new Vector3(0.18f, 0.09f, -0.015f + i * 0.04f));

        // A tool board on the knee wall over the bench: a saw, a square, a coil of wire.
        var board = Group(e, "ToolBoard", East - 0.02f, Floor + 1.15f, -5.3f);
        Box(board, "Board", 0.02f, 0.4f, 1.4f, "AtticBoardPeg", 0, 0, 0);
        Box(board, "Saw", 0.01f, 0.1f, 0.42f, "AtticIron", -0.02f, 0.05f, -0.35f);
        Box(board, "SawHandle", 0.02f, 0.1f, 0.08f, "AtticWheelWood", -0.02f, 0.06f, -0.6f);
        Box(board, "SquareA", 0.01f, 0.3f, 0.03f, "AtticBrassDark", -0.02f, 0.0f, 0.2f);
        Box(board, "SquareB", 0.01f, 0.03f, 0.2f, "AtticBrassDark", -0.02f, -0.14f, 0.3f);
        Solid(board, "Wire", "cylinder 0.08 0.03 16", "AtticBrassDark", new Vector3(-0.03f, 0.05f, 0.55f), new Vector3(0, 0, 90));
        // A small oil lamp on the bench for close work.
        var lamp = Group(Bench, "BenchLamp", 0.1f, 0.9f, 0.75f);
        Solid(lamp, "Base", "cylinder 0.05 0.03 12", "AtticBrassDark", new Vector3(0, 0.015f, 0));
        Solid(lamp, "Chimney", "cylinder 0.03 0.12 12", "AtticLampGlass", new Vector3(0, 0.09f, 0));
        Solid(lamp, "Flame", "sphere 0.012 8 6", "AtticFlame", new Vector3(0, 0.07f, 0));
    }

    /// <summary>The chronometer as it lies on the bench and rests in its case: a brass drum, glass over the dial, hands at five.</summary>
    public static void BuildChronometer(SceneNode at)
    {
        Solid(at, "Drum", "cylinder 0.09 0.06 28", "AtticBrass", new Vector3(0, 0.03f, 0));
        Solid(at, "Bezel", "cylinder 0.094 0.012 28", "AtticBrassDark", new Vector3(0, 0.064f, 0));
        Solid(at, "Dial", "cylinder 0.08 0.004 28", "AtticDial", new Vector3(0, 0.066f, 0));
        // Seen from the south with twelve away from the viewer: the hour hand on the five, the minute hand on the twelve.
        var hour = Group(at, "HourHand", 0, 0.07f, 0, yaw: 150);
        Box(hour, "Blade", 0.006f, 0.002f, 0.045f, "AtticInk", 0, 0, 0.022f);
        var minute = Group(at, "MinuteHand", 0, 0.071f, 0);
        Box(minute, "Blade", 0.004f, 0.002f, 0.065f, "AtticInk", 0, 0, 0.032f);
        for (int i = 0; i < 12; i++)
        {
            var tick = Group(at, $"Tick{i}", 0, 0.069f, 0, yaw: i * 30);
            Box(tick, "Mark", 0.004f, 0.002f, i % 3 == 0 ? 0.016f : 0.01f, "AtticInk", 0, 0, 0.068f);
        }
        Solid(at, "Seconds", "cylinder 0.016 0.002 16", "AtticBrassDark", new Vector3(0, 0.069f, -0.035f));
    }

    private void NorthGable()
    {
        var n = Group(Root, "North");
        // The sea chest under the gable: iron-bound, its lid painted with four strips of a harbour scene.
        Chest = Group(n, "SeaChest", -1.0f, Floor, North - 0.45f);
        Box(Chest, "Body", 1.0f, 0.5f, 0.55f, "AtticChest", 0, 0.25f, 0);
        foreach (var x in new[] { -0.4f, 0.4f })
            Box(Chest, $"Band{(x < 0 ? "W" : "E")}", 0.05f, 0.52f, 0.57f, "AtticIron", x, 0.26f, 0);
        Box(Chest, "HandleW", 0.02f, 0.04f, 0.16f, "AtticRope", -0.515f, 0.38f, 0);
        Box(Chest, "HandleE", 0.02f, 0.04f, 0.16f, "AtticRope", 0.515f, 0.38f, 0);
        // The lid hinges at the back (+z); the strips lie across it, side by side.
        ChestLid = Group(Chest, "Lid", 0, 0.5f, 0.275f);
        Box(ChestLid, "Board", 1.02f, 0.06f, 0.57f, "AtticChest", 0, 0.03f, -0.285f);
        Box(ChestLid, "Frame", 0.74f, 0.01f, 0.44f, "AtticBrassDark", 0, 0.064f, -0.285f);
        Box(ChestLid, "Hasp", 0.06f, 0.1f, 0.015f, "AtticIron", 0, -0.02f, -0.575f);
        Strips = new SceneNode[4];
        for (int i = 0; i < 4; i++)
        {
            var strip = Group(ChestLid, $"Strip{i}", -0.27f + i * 0.18f, 0.07f, -0.285f);
            Box(strip, "Panel", 0.16f, 0.008f, 0.4f, "AtticPaintSky", 0, 0, 0);
            Box(strip, "Sea", 0.16f, 0.002f, 0.14f, "AtticPaintSea", 0, 0.005f, -0.13f);
            Motif(strip, StripMotifs[StripStart[i]]);
            Strips[i] = strip;
        }
        // The tray inside, the music box in it; both rise when the lid lifts.
        ChestTray = Group(Chest, "Tray", 0, 0.3f, 0);
        Box(ChestTray, "Tray", 0.8f, 0.03f, 0.45f, "AtticBenchDark", 0, 0, 0);
        MusicBox = Group(ChestTray, "MusicBox", 0, 0.015f, 0);
        BuildMusicBox(MusicBox);

        // The music stand beside the chest, with the sheet of the house's tune.
        MusicStand = Group(n, "MusicStand", 0.75f, Floor, North - 0.55f);
        Solid(MusicStand, "Pole", "cylinder 0.012 1.05 8", "AtticIron", new Vector3(0, 0.55f, 0));
        foreach (var (yaw, i) in new[] { (0f, 0), (120f, 1), (240f, 2) })
        {
            float a = yaw * MathF.PI / 180;
            Solid(MusicStand, $"Foot{i}", "cylinder 0.008 0.3 6", "AtticIron", new Vector3(MathF.Sin(a) * 0.12f, 0.08f, MathF.Cos(a) * 0.12f), new Vector3(MathF.Cos(a) * 60, 0, MathF.Sin(a) * -60));
        }
        var desk = Group(MusicStand, "Desk", 0, 1.12f, 0);
        desk.Euler = new Vector3(20, 0, 0);
        Box(desk, "Plate", 0.5f, 0.34f, 0.012f, "AtticIron", 0, 0, 0);
        Box(desk, "Ledge", 0.5f, 0.025f, 0.04f, "AtticIron", 0, -0.17f, -0.02f);
        Sheet = Group(desk, "Sheet", 0, 0.01f, -0.012f);
        Box(Sheet, "Paper", 0.42f, 0.3f, 0.003f, "AtticPaper", 0, 0, 0);
        // Five staff lines and the tune written as five shapes along them.
        for (int i = 0; i < 5; i++) Box(Sheet, $"Staff{i}", 0.38f, 0.003f, 0.001f, "AtticInk", 0, 0.06f - i * 0.02f, -0.002f);
        float[] heights = [0.04f, 0.0f, 0.06f, 0.0f, 0.02f];
        for (int i = 0; i < TuneShapes.Length; i++)
            Shape(Sheet, $"Note{i}", TuneShapes[i], new Vector3(-0.15f + i * 0.075f, heights[i] - 0.01f, -0.003f), 0.022f, "AtticInk");
        Box(Sheet, "Title", 0.2f, 0.008f, 0.001f, "AtticInk", -0.04f, 0.12f, -0.002f);
        // A stool before the stand, a violin case under the eaves.
        var stool = Group(n, "Stool", 0.7f, Floor, North - 1.2f);
        Solid(stool, "Seat", "cylinder 0.16 0.04 16", "AtticBench", new Vector3(0, 0.45f, 0));
        foreach (var i in new[] { 0, 1, 2 })
        {
            float a = i * 120 * MathF.PI / 180;
            Solid(stool, $"Leg{i}", "cylinder 0.015 0.45 6", "AtticBench", new Vector3(MathF.Sin(a) * 0.11f, 0.22f, MathF.Cos(a) * 0.11f));
        }
        Box(n, "ViolinCase", 0.75f, 0.1f, 0.26f, "AtticLeather", 2.3f, Floor + 0.05f, North - 0.5f).Euler = new Vector3(0, -20, 0);
    }

    /// <summary>What each strip shows, in the order of the harbour painting: the hill, the houses, the boat, the tower.</summary>
    public static readonly string[] StripMotifs = ["hill", "houses", "boat", "tower"];
    /// <summary>Which motif lies in each place on the lid before the puzzle is solved.</summary>
    public static readonly int[] StripStart = [2, 3, 0, 1];

    /// <summary>A strip's picture, painted flat on its top; the top of the picture is towards +z.</summary>
    private static void Motif(SceneNode strip, string motif)
    {
        const float y = 0.006f;
        switch (motif)
        {
            case "hill":
                // A round hill rising out of the sea line; the sea paints over its lower half.
                Solid(strip, "Hill", "cylinder 0.07 0.002 24", "AtticPaintLand", new Vector3(0, 0.004f, -0.06f));
                Solid(strip, "Crest", "cylinder 0.035 0.002 16", "AtticPaintGrass", new Vector3(0.015f, 0.0045f, -0.02f));
                break;
            case "houses":
                for (int k = 0; k < 3; k++)
                {
                    Box(strip, $"Wall{k}", 0.036f, 0.002f, 0.05f, "AtticPaintWall", -0.045f + k * 0.045f, y, -0.035f);
                    Box(strip, $"Roof{k}", 0.03f, 0.0025f, 0.03f, "AtticPaintRoof", -0.045f + k * 0.045f, y, -0.005f).Euler = new Vector3(0, 45, 0);
                }
                break;
            case "boat":
                Box(strip, "Hull", 0.08f, 0.002f, 0.018f, "AtticPaintRoof", 0, y + 0.001f, -0.12f);
                Box(strip, "Mast", 0.005f, 0.002f, 0.07f, "AtticInk", 0, y + 0.001f, -0.075f);
                Box(strip, "Sail", 0.035f, 0.0022f, 0.05f, "AtticPaintWall", 0.02f, y + 0.001f, -0.075f);
                break;
            case "tower":
                Box(strip, "Tower", 0.04f, 0.002f, 0.16f, "AtticPaintWall", 0, y, 0.0f);
                Box(strip, "Top", 0.05f, 0.0025f, 0.03f, "AtticPaintRoof", 0, y, 0.095f);
                Solid(strip, "Clock", "cylinder 0.014 0.003 12", "AtticInk", new Vector3(0, y + 0.001f, 0.04f));
                break;
            default: throw new ArgumentException(motif);
        }
    }

    /// <summary>The tune on the sheet and the music box's keys, as the shapes drawn on them.</summary>
    public static readonly string[] TuneShapes = ["circle", "square", "triangle", "square", "diamond"];

    /// <summary>One drawn shape lying flat on a face that looks towards −z.</summary>
    public static SceneNode Shape(SceneNode parent, string name, string shape, Vector3 at, float size, string material)
    {
        var g = new SceneNode(name, parent) { Position = at };
        switch (shape)
        {
            case "circle": Solid(g, "Mark", $"cylinder {F(size / 2)} 0.002 20", material, Vector3.Zero, new Vector3(90, 0, 0)); break;
            case "square": Box(g, "Mark", size * 0.86f, size * 0.86f, 0.002f, material, 0, 0, 0); break;
            case "diamond": Box(g, "Mark", size * 0.72f, size * 0.72f, 0.002f, material, 0, 0, 0).Euler = new Vector3(0, 0, 45); break;
            case "triangle": Solid(g, "Mark", $"cone {F(size / 2)} 0.002 3", material, Vector3.Zero, new Vector3(90, 0, 0)).Euler = new Vector3(-90, 0, 180); break;
            default: throw new ArgumentException(shape);
        }
        return g;
    }

    /// <summary>The music box: a small walnut box with a mother-of-pearl rose on its lid.</summary>
    public static void BuildMusicBox(SceneNode at)
    {
        Box(at, "Body", 0.2f, 0.09f, 0.14f, "AtticMusicBox", 0, 0.045f, 0);
        Box(at, "Lid", 0.21f, 0.02f, 0.15f, "AtticMusicBox", 0, 0.1f, 0);
        Solid(at, "Rose", "cylinder 0.03 0.004 12", "AtticPearl", new Vector3(0, 0.112f, 0));
        Solid(at, "RoseHeart", "cylinder 0.012 0.004 10", "AtticBrass", new Vector3(0, 0.115f, 0));
    }

    private void WestSide()
    {
        var w = Group(Root, "West");
        // The ladder hatch over the stair bay: a square opening with the ladder's rails standing out of it.
        Hatch = Group(w, "Hatch", -2.85f, Floor, -4.5f);
        Box(Hatch, "Opening", 0.8f, 0.012f, 0.9f, "AtticDark", 0, 0.016f, 0);
        Box(Hatch, "FrameS", 0.96f, 0.05f, 0.08f, "AtticBeam", 0, 0.025f, -0.49f);
        Box(Hatch, "FrameN", 0.96f, 0.05f, 0.08f, "AtticBeam", 0, 0.025f, 0.49f);
        Box(Hatch, "FrameW", 0.08f, 0.05f, 0.9f, "AtticBeam", -0.44f, 0.025f, 0);
        Box(Hatch, "FrameE", 0.08f, 0.05f, 0.9f, "AtticBeam", 0.44f, 0.025f, 0);
        Box(Hatch, "RailW", 0.05f, 0.7f, 0.06f, "AtticBench", -0.2f, 0.35f, -0.2f);
        Box(Hatch, "RailE", 0.05f, 0.7f, 0.06f, "AtticBench", 0.2f, 0.35f, -0.2f);
        Box(Hatch, "Rung", 0.4f, 0.03f, 0.03f, "AtticBench", 0, 0.4f, -0.2f);
        // The trapdoor stands open, tipped a little past upright away from the opening, its ring hanging from it.
        var lid = Group(Hatch, "Trapdoor", 0, 0.05f, 0.45f);
        lid.Euler = new Vector3(100, 0, 0);
        Box(lid, "Board", 0.8f, 0.04f, 0.88f, "AtticBoards", 0, 0, -0.44f);
        Solid(lid, "Ring", "cylinder 0.05 0.01 16", "AtticIron", new Vector3(0, -0.03f, -0.7f));

        // The lantern that lit the way up, on its hook in the collar beam over the hatch.
        Lantern = Group(w, "Lantern", -2.5f, 4.72f, -4.5f);
        Solid(Lantern, "Hook", "cylinder 0.005 0.4 6", "AtticIron", new Vector3(0, 0.32f, 0));
        Solid(Lantern, "Cap", "cone 0.07 0.07 8", "AtticIron", new Vector3(0, 0.1f, 0));
        Solid(Lantern, "Glass", "cylinder 0.055 0.14 10", "AtticLampGlass", Vector3.Zero);
        Solid(Lantern, "Flame", "sphere 0.02 8 6", "AtticFlame", new Vector3(0, -0.01f, 0));
        Solid(Lantern, "Base", "cylinder 0.065 0.03 10", "AtticIron", new Vector3(0, -0.085f, 0));

        // The lectern with the ship's log open on it.
        Lectern = Group(w, "Lectern", -2.0f, Floor, -6.0f, yaw: 90);
        Solid(Lectern, "Post", "cylinder 0.04 1.0 10", "AtticBench", new Vector3(0, 0.5f, 0));
        Box(Lectern, "Foot", 0.4f, 0.05f, 0.4f, "AtticBench", 0, 0.025f, 0);
        var top = Group(Lectern, "Top", 0, 1.08f, 0);
        top.Euler = new Vector3(25, 0, 0);
        Box(top, "Board", 0.55f, 0.03f, 0.4f, "AtticBench", 0, 0, 0);
        Box(top, "Lip", 0.55f, 0.04f, 0.02f, "AtticBench", 0, 0.02f, 0.2f);
        Log = Group(top, "Log", 0, 0.025f, 0.01f);
        Box(Log, "Cover", 0.5f, 0.012f, 0.34f, "AtticLeather", 0, 0, 0);
        Box(Log, "PageL", 0.23f, 0.01f, 0.31f, "AtticPaper", -0.12f, 0.008f, 0);
        Box(Log, "PageR", 0.23f, 0.01f, 0.31f, "AtticPaper", 0.12f, 0.008f, 0);
        for (int i = 0; i < 7; i++)
        {
            Box(Log, $"LineL{i}", 0.18f, 0.002f, 0.005f, "AtticInk", -0.12f, 0.014f, 0.11f - i * 0.032f);
            if (i < 3) Box(Log, $"LineR{i}", 0.18f, 0.002f, 0.005f, "AtticInk", 0.12f, 0.014f, 0.11f - i * 0.032f);
        }
        // The right page's lower corner holds four little paper corners and nothing in them: a ticket's place.
        LogCorner = Group(Log, "Corner", 0.12f, 0.014f, -0.07f);
        Box(LogCorner, "Outline", 0.15f, 0.001f, 0.08f, "AtticPaperShadow", 0, 0, 0);
        foreach (var (x, z) in new[] { (-0.07f, -0.035f), (0.07f, -0.035f), (-0.07f, 0.035f), (0.07f, 0.035f) })
            Box(LogCorner, $"Tab{(x < 0 ? "W" : "E")}{(z < 0 ? "S" : "N")}", 0.022f, 0.002f, 0.022f, "AtticInk", x, 0.001f, z).Euler = new Vector3(0, 45, 0);
        var ticket = Group(LogCorner, "Ticket", 0, 0.002f, 0);
        Box(ticket, "Card", 0.14f, 0.002f, 0.072f, "AtticTicket", 0, 0, 0);
        Box(ticket, "Print", 0.09f, 0.001f, 0.008f, "AtticInk", -0.01f, 0.002f, 0.015f);
        ticket.Active = false;

        // The chronometer's case on a low cupboard under the west slope: mahogany, a brass keypad on its front.
        var cupboard = Group(w, "Cupboard", West + 0.35f, Floor, -6.6f);
        Box(cupboard, "Body", 0.6f, 0.7f, 0.9f, "AtticBench", 0, 0.35f, 0);
        Box(cupboard, "Door", 0.02f, 0.56f, 0.38f, "AtticBenchDark", 0.31f, 0.35f, -0.2f);
        Box(cupboard, "Door2", 0.02f, 0.56f, 0.38f, "AtticBenchDark", 0.31f, 0.35f, 0.2f);
        Case = Group(w, "ChronometerCase", West + 0.4f, Floor + 0.7f, -6.6f, yaw: 270);
        Box(Case, "Body", 0.3f, 0.14f, 0.3f, "AtticMahogany", 0, 0.07f, 0);
        CaseBed = Box(Case, "Bed", 0.24f, 0.01f, 0.24f, "AtticVelvet", 0, 0.141f, 0);
        CaseChronometer = Group(Case, "Chronometer", 0, 0.146f, 0);
        BuildChronometer(CaseChronometer);
        CaseChronometer.Active = false;
        CaseLid = Group(Case, "Lid", 0, 0.14f, 0.15f);
        Box(CaseLid, "Board", 0.31f, 0.05f, 0.31f, "AtticMahogany", 0, 0.025f, -0.155f);
        Box(CaseLid, "Plate", 0.12f, 0.004f, 0.05f, "AtticBrass", 0, 0.052f, -0.155f);
        CaseKeypad = Group(Case, "Keypad", 0, 0.075f, -0.152f);
        Box(CaseKeypad, "Plate", 0.2f, 0.11f, 0.004f, "AtticBrassDark", 0, 0, 0);
        Box(CaseKeypad, "Window", 0.12f, 0.025f, 0.003f, "AtticDark", 0, 0.035f, -0.003f);
        // Its keys and the digits in the window belong to the case's lock (Attic.Puzzles).
    }

    /// <summary>
    /// The harbour at first light, far beyond the round window: only the telescope's close-up looks at
    /// it. The hill, the houses along the shore, a boat, and the tower whose clock shows five.
    /// </summary>
    private void HarbourView()
    {
        Harbour = Group(Root, "Harbour", RidgeX, 0, HarbourZ);
        Box(Harbour, "Sky", 40, 20, 0.2f, "AtticSkyDawn", 0, 8, -8);
        Box(Harbour, "SkyLow", 40, 3, 0.2f, "AtticSkyGlow", 0, 3.2f, -7.8f);
        Box(Harbour, "Sea", 40, 0.1f, 14, "AtticSea", 0, 0.8f, 0);
        // Laid out as E. painted it, left to right as the telescope sees it (facing south, +x is on the
        // left): the hill, the houses along the shore, the boat, the tower.
        Box(Harbour, "Hill", 3.0f, 3.0f, 3, "AtticHill", 2.6f, 1.4f, -6).Euler = new Vector3(0, 0, 28);
        Box(Harbour, "HillFar", 6, 2.2f, 3, "AtticHill", 5.5f, 1.6f, -7).Euler = new Vector3(0, 0, 8);
        Box(Harbour, "Shore", 40, 1.4f, 2.5f, "AtticShore", 0, 0.9f, -4.5f);
        (float X, float W, float H, string Wall, string Roof)[] houses =
        [
            (1.35f, 0.5f, 0.8f, "AtticHouseA", "AtticRoofTile"), (0.8f, 0.45f, 0.65f, "AtticHouseB", "AtticRoofSlate"), (0.28f, 0.5f, 0.9f, "AtticHouseA", "AtticRoofTile"),
            (-2.2f, 0.5f, 0.7f, "AtticHouseB", "AtticRoofTile"), (-2.8f, 0.6f, 0.9f, "AtticHouseA", "AtticRoofSlate"),
        ];
        for (int i = 0; i < houses.Length; i++)
        {
            var h = houses[i];
            Box(Harbour, $"House{i}", h.W, h.H, 1.0f, h.Wall, h.X, 1.6f + h.H / 2, -4.2f);
            Box(Harbour, $"Roof{i}", h.W * 0.72f, h.W * 0.72f, 1.02f, h.Roof, h.X, 1.6f + h.H, -4.2f).Euler = new Vector3(0, 0, 45);
            Box(Harbour, $"Window{i}", 0.14f, 0.18f, 0.02f, "AtticLitWindow", h.X, 1.6f + h.H * 0.55f, -3.69f);
        }
        // The tower with its clock, at five o'clock.
        var tower = Group(Harbour, "Tower", -1.3f, 1.6f, -4.0f);
        Box(tower, "Shaft", 1.2f, 4.0f, 1.2f, "AtticHouseA", 0, 2.0f, 0);
        Box(tower, "Belfry", 1.3f, 0.6f, 1.3f, "AtticHouseB", 0, 4.3f, 0);
        Box(tower, "Spire", 0.95f, 0.95f, 0.95f, "AtticRoofSlate", 0, 4.75f, 0).Euler = new Vector3(45, 45, 0);
        TowerClock = Group(tower, "Clock", 0, 3.2f, 0.62f);
        Solid(TowerClock, "Face", "cylinder 0.45 0.04 28", "AtticDial", Vector3.Zero, new Vector3(90, 0, 0));
        Solid(TowerClock, "Rim", "cylinder 0.49 0.03 28", "AtticInk", new Vector3(0, 0, -0.01f), new Vector3(90, 0, 0));
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30 * MathF.PI / 180;
            var tick = Box(TowerClock, $"Tick{i}", 0.04f, i % 3 == 0 ? 0.12f : 0.07f, 0.01f, "AtticInk", MathF.Sin(a) * 0.37f, MathF.Cos(a) * 0.37f, 0.025f);
            tick.Euler = new Vector3(0, 0, -i * 30);
        }
        // Seen from the front, the hour hand points down and to the right at the five, the minute hand straight up.
        var hour = Group(TowerClock, "HourHand", 0, 0, 0.03f);
        hour.Euler = new Vector3(0, 0, 150);
        Box(hour, "Blade", 0.05f, 0.24f, 0.01f, "AtticInk", 0, 0.12f, 0);
        var minute = Group(TowerClock, "MinuteHand", 0, 0, 0.035f);
        Box(minute, "Blade", 0.035f, 0.34f, 0.01f, "AtticInk", 0, 0.17f, 0);
        Solid(TowerClock, "Pin", "cylinder 0.04 0.02 10", "AtticInk", new Vector3(0, 0, 0.045f), new Vector3(90, 0, 0));
        // The boat in the harbour, a sail up for the morning.
        var boat = Group(Harbour, "Boat", -0.4f, 0.85f, -2.9f);
        Box(boat, "Hull", 0.9f, 0.2f, 0.3f, "AtticRoofTile", 0, 0.1f, 0);
        Box(boat, "Mast", 0.04f, 1.0f, 0.04f, "AtticBeam", 0, 0.65f, 0);
        Box(boat, "Sail", 0.45f, 0.7f, 0.02f, "AtticSail", 0.14f, 0.75f, 0.0f);

        // The telescope's round field: a black ring close before the view, so the town shows as through a lens.
        var ring = Group(Root, "TelescopeRing", RidgeX, ScopeY, RingZ);
        for (int i = 0; i < 36; i++)
        {
            float a = i * 10 * MathF.PI / 180;
            var seg = Box(ring, $"Seg{i}", 0.26f, 1.2f, 0.01f, "AtticDark", MathF.Sin(a) * 0.77f, MathF.Cos(a) * 0.77f, 0);
            seg.Euler = new Vector3(0, 0, -i * 10);
        }
    }

    private void Lights()
    {
        var l = Group(Root, "Lights");
        // The lantern's flame wavers; the bench lamp and the dawn at the round window give the rest.
        PointLight(l, "LanternLight", new Vector3(-2.5f, 4.7f, -4.5f), "#ffb870", 2.2f, 4.5f, LightMask)
            .Component("LightFlicker", new JsonObject { ["flickerIntensity"] = 0.35f, ["flickerSpeed"] = 1.8f });
        PointLight(l, "BenchLight", new Vector3(2.3f, 4.7f, -5.4f), "#ffd39a", 2.2f, 3.4f, LightMask);
        PointLight(l, "DawnLight", new Vector3(RidgeX, 4.9f, -7.4f), "#f0c0b0", 1.4f, 3.6f, LightMask);
        PointLight(l, "CaseLight", new Vector3(-2.5f, 4.9f, -6.5f), "#ffd8b0", 0.9f, 2.2f, LightMask);
        PointLight(l, "RoofLight", new Vector3(-0.3f, 5.3f, -3.6f), "#e8d0b0", 1.1f, 3.8f, LightMask);
        PointLight(l, "HarbourLight", new Vector3(RidgeX, 8f, -15f), "#ffd8c0", 2.0f, 12f, LightMask);
    }
}
