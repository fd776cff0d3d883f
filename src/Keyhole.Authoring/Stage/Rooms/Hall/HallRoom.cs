using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.Build;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The entrance hall behind the study's door: 5 × 3.2 × 5.4 m (x −2..3, y 0..3.2, z −2.6..−8). South
/// holds the great front door and the barometer, west the arch to the stair bay with its locked gate,
/// north the study's door with the coat stand and the umbrella stand, east the long-case clock and a
/// side table. Up the stair, in the bay (x −3.6..−2.1), a small landing (floor at y 1.2) under the attic
/// hatch, with a window seat and E.'s portrait. Everything is drawn on the hall's own layer, and its
/// lights light only that layer, so nothing of the hall lights the study through the wall.
/// </summary>
public sealed class HallRoom
{
    public const int Layer = 9;
    public const int LightMask = 1 << Layer;
    public const float LandingY = 1.2f, CeilingY = 3.2f;
    public const float SideDrawerTravel = 0.22f;
    /// <summary>Where the clock's hands stopped, in hour marks from twelve: ten past ten, the hour hand square on the ten.</summary>
    public const int HourRest = 10, MinuteRest = 2;
    public const float PendulumLength = 0.62f;
    /// <summary>Where the ladder's flight hangs from the hatch's south edge once it has slid down; folded, it lies up in the ceiling's depth above that.</summary>
    public static readonly Vector3 LadderDownAt = new(0, -0.03f, -0.8f), LadderFoldedAt = new(0, 0.045f, -0.8f);

    public SceneNode Root { get; }
    public SceneNode FrontDoor { get; private set; } = null!;
    public SceneNode FrontKeyhole { get; private set; } = null!;
    public SceneNode Barometer { get; private set; } = null!;
    public SceneNode BarometerNeedle { get; private set; } = null!;
    public SceneNode Stair { get; private set; } = null!;
    public SceneNode Gate { get; private set; } = null!;
    public SceneNode GateLeaf { get; private set; } = null!;
    public SceneNode Padlock { get; private set; } = null!;
    public SceneNode PadlockPlate { get; private set; } = null!;
    public SceneNode PadlockShackle { get; private set; } = null!;
    public SceneNode StudyDoorway { get; private set; } = null!;
    public SceneNode CoatStand { get; private set; } = null!;
    public SceneNode Coat { get; private set; } = null!;
    public SceneNode CoatPocket { get; private set; } = null!;
    public SceneNode LooseHook { get; private set; } = null!;
    public SceneNode UmbrellaStand { get; private set; } = null!;
    public SceneNode Cane { get; private set; } = null!;
    public SceneNode Clock { get; private set; } = null!;
    public SceneNode ClockHood { get; private set; } = null!;
    public SceneNode HoodGlass { get; private set; } = null!;
    public SceneNode HoodLock { get; private set; } = null!;
    public SceneNode HoodKey { get; private set; } = null!;
    public SceneNode ClockDial { get; private set; } = null!;
    public SceneNode ClockArch { get; private set; } = null!;
    public SceneNode HourHand { get; private set; } = null!;
    public SceneNode MinuteHand { get; private set; } = null!;
    public SceneNode TrunkDoor { get; private set; } = null!;
    public SceneNode Pendulum { get; private set; } = null!;
    public SceneNode PendulumBob { get; private set; } = null!;
    public SceneNode WindingHoles { get; private set; } = null!;
    public SceneNode OilBottle { get; private set; } = null!;
    public SceneNode SideTable { get; private set; } = null!;
    public SceneNode SideDrawer { get; private set; } = null!;
    public SceneNode SideDrawerFront { get; private set; } = null!;
    public SceneNode Lantern { get; private set; } = null!;
    public SceneNode Eyepiece { get; private set; } = null!;
    public SceneNode Hatch { get; private set; } = null!;
    public SceneNode HatchRing { get; private set; } = null!;
    public SceneNode Ladder { get; private set; } = null!;
    public SceneNode LadderFlight { get; private set; } = null!;
    public SceneNode StairHead { get; private set; } = null!;
    public SceneNode WindowSeat { get; private set; } = null!;
    public SceneNode Portrait { get; private set; } = null!;
    public SceneNode Sconce { get; private set; } = null!;
    public SceneNode HungLantern { get; private set; } = null!;
    public SceneNode LanternHanger { get; private set; } = null!;
    public SceneNode BobHanger { get; private set; } = null!;
    public SceneNode Winder { get; private set; } = null!;

    public HallRoom()
    {
        Root = new SceneNode("Hall");
        Shell();
        SouthWall();
        WestWall();
        NorthWall();
        EastWall();
        Landing();
        Lights();
        foreach (var n in Root.SelfAndDescendants()) n.Layer = Layer;
    }

    private void Shell()
    {
        var s = Group(Root, "Shell");
        // The ceilings hang a little below their height and are thin, so that the attic's floor above them
        // (3.2 to 3.3 m) never shows through them.
        // The floor of the hall and the bay under the stair, one board floor.
        Box(s, "Floor", 6.6f, 0.1f, 5.4f, "HallFloor", -0.3f, -0.05f, -5.3f);
        Box(s, "Ceiling", 5.0f, 0.06f, 5.4f, "HallCeiling", 0.5f, CeilingY, -5.3f);
        Box(s, "Runner", 1.1f, 0.012f, 3.8f, "HallRunner", 0.5f, 0.006f, -5.2f);
        Box(s, "EastWall", 0.1f, CeilingY, 5.4f, "HallWallLong", 3.05f, CeilingY / 2, -5.3f);
        Box(s, "SouthWall", 6.7f, CeilingY, 0.1f, "HallWallShort", -0.3f, CeilingY / 2, -8.05f);
        // The hall's face of the wall it shares with the study, broken by the study's doorway (x 0.32..1.18).
        Box(s, "NorthWallWest", 2.32f, CeilingY, 0.02f, "HallWallShort", -0.84f, CeilingY / 2, -2.61f);
        Box(s, "NorthWallEast", 1.82f, CeilingY, 0.02f, "HallWallShort", 2.09f, CeilingY / 2, -2.61f);
        Box(s, "NorthWallOver", 0.86f, CeilingY - 2.04f, 0.02f, "HallWallShort", 0.75f, 2.04f + (CeilingY - 2.04f) / 2, -2.61f);
        // Panelling below the dado rail on the three walls the hall owns, in a paler oak than the study's.
        foreach (var (name, len, at, alongZ) in new (string, float, Vector3, bool)[]
        {
            ("East", 5.4f, new(3.0f, 0, -5.3f), true), ("SouthEast", 2.4f, new(1.8f, 0, -8.0f), false), ("SouthWest", 1.4f, new(-1.3f, 0, -8.0f), false),
            ("NorthWest", 2.3f, new(-0.84f, 0, -2.6f), false), ("NorthEast", 1.8f, new(2.09f, 0, -2.6f), false),
        })
        {
            float inward = alongZ ? -1 : at.Z < -5 ? 1 : -1;
            Vector3 At(float depth, float y) => alongZ ? new Vector3(at.X + inward * depth, y, at.Z) : new Vector3(at.X, y, at.Z + inward * depth);
            string Mesh(float h, float d) => alongZ ? BoxMesh(d, h, len) : BoxMesh(len, h, d);
            Solid(s, name + "Wainscot", Mesh(1.0f, 0.02f), "HallPanel", At(0.035f, 0.5f));
            Solid(s, name + "DadoRail", Mesh(0.05f, 0.04f), "Trim", At(0.05f, 1.02f));
            Solid(s, name + "Skirting", Mesh(0.16f, 0.04f), "Trim", At(0.06f, 0.08f));
            Solid(s, name + "Cornice", Mesh(0.12f, 0.07f), "Trim", At(0.055f, CeilingY - 0.06f));
        }
        // A lantern-shaped ceiling light over the runner.
        var pendant = Group(s, "Pendant", 0.5f, 0, -5.3f);
        Solid(pendant, "Chain", "cylinder 0.008 0.55 8", "BrassDark", new Vector3(0, CeilingY - 0.27f, 0));
        Solid(pendant, "Cap", "cone 0.13 0.1 6", "BrassDark", new Vector3(0, CeilingY - 0.6f, 0));
        Solid(pendant, "Glass", "cylinder 0.1 0.24 6", "HallLampGlass", new Vector3(0, CeilingY - 0.77f, 0));
        Solid(pendant, "Bulb", "sphere 0.04 12 8", "Bulb", new Vector3(0, CeilingY - 0.77f, 0));
        Solid(pendant, "Foot", "cylinder 0.11 0.03 6", "BrassDark", new Vector3(0, CeilingY - 0.9f, 0));
    }

    private void SouthWall()
    {
        var s = Group(Root, "South");
        // The front door: a tall, studded oak door in a stone surround, its face towards +z.
        FrontDoor = Group(s, "FrontDoor", 0.5f, 0, -8.0f);
        Box(FrontDoor, "SurroundL", 0.22f, 2.6f, 0.12f, "Stone", -0.78f, 1.3f, 0.04f);
        Box(FrontDoor, "SurroundR", 0.22f, 2.6f, 0.12f, "Stone", 0.78f, 1.3f, 0.04f);
        Box(FrontDoor, "Head", 1.78f, 0.26f, 0.14f, "Stone", 0, 2.73f, 0.05f);
        Box(FrontDoor, "Keystone", 0.24f, 0.34f, 0.16f, "Stone", 0, 2.75f, 0.06f);
        Box(FrontDoor, "Step", 1.7f, 0.06f, 0.34f, "Stone", 0, 0.03f, 0.17f);
        Box(FrontDoor, "LeafL", 0.66f, 2.55f, 0.08f, "HallOak", -0.335f, 1.3f, 0.02f);
        Box(FrontDoor, "LeafR", 0.66f, 2.55f, 0.08f, "HallOak", 0.335f, 1.3f, 0.02f);
        // Iron straps across both leaves, with round studs along them.
        foreach (var y in new[] { 0.45f, 1.3f, 2.15f })
        {
            Box(FrontDoor, $"Strap{y:0.00}", 1.3f, 0.07f, 0.012f, "Iron", 0, y, 0.065f);
            for (int i = 0; i < 7; i++)
                Solid(FrontDoor, $"Stud{y:0.00}_{i}", "sphere 0.018 8 6", "Iron", new Vector3(-0.57f + i * 0.19f, y, 0.072f));
        }
        // A fanlight of night sky over the leaves.
        Box(FrontDoor, "Fanlight", 1.3f, 0.06f, 0.02f, "NightGlass", 0, 2.6f, 0.03f);
        // The great lock: a black iron box lock with a keyhole a thumb could fit in, and a ring pull.
        var lockBox = Group(FrontDoor, "Lock", 0.22f, 1.12f, 0.07f);
        Box(lockBox, "Case", 0.26f, 0.32f, 0.05f, "Iron", 0, 0, 0.02f);
        Box(lockBox, "Rim", 0.28f, 0.02f, 0.055f, "BrassDark", 0, 0.16f, 0.02f);
        FrontKeyhole = Group(lockBox, "Keyhole", 0, -0.03f, 0.048f);
        Solid(FrontKeyhole, "Bow", "cylinder 0.022 0.004 16", "Keyhole", Vector3.Zero, new Vector3(90, 0, 0));
        Box(FrontKeyhole, "Slot", 0.02f, 0.06f, 0.004f, "Keyhole", 0, -0.04f, 0);
        Solid(FrontKeyhole, "Escutcheon", "cylinder 0.045 0.003 20", "Brass", new Vector3(0, -0.015f, -0.002f), new Vector3(90, 0, 0));
        Solid(lockBox, "Ring", "cylinder 0.06 0.012 20", "Iron", new Vector3(-0.22f, -0.02f, 0.05f), new Vector3(90, 0, 0));
        Solid(lockBox, "RingBoss", "sphere 0.025 10 8", "Iron", new Vector3(-0.22f, 0.04f, 0.05f));

        // The barometer: a banjo case with a dial, the needle pointing at "Change".
        Barometer = Group(s, "Barometer", 1.95f, 1.6f, -7.98f, yaw: 180);
        Solid(Barometer, "Case", "cylinder 0.17 0.04 32", "Walnut", new Vector3(0, 0, -0.02f), new Vector3(-90, 0, 0));
        Box(Barometer, "Neck", 0.12f, 0.5f, 0.035f, "Walnut", 0, 0.38f, -0.02f);
        Solid(Barometer, "Finial", "sphere 0.05 12 8", "Walnut", new Vector3(0, 0.66f, -0.02f));
        Solid(Barometer, "Bezel", "cylinder 0.14 0.01 32", "Brass", new Vector3(0, 0, -0.045f), new Vector3(-90, 0, 0));
        Solid(Barometer, "Face", "cylinder 0.125 0.012 32", "ClockFace", new Vector3(0, 0, -0.047f), new Vector3(-90, 0, 0));
        for (int i = 0; i < 9; i++)
        {
            float a = (-120 + i * 30) * MathF.PI / 180;
            Box(Barometer, $"Tick{i}", 0.006f, 0.02f, 0.002f, "Ink", MathF.Sin(a) * 0.1f, MathF.Cos(a) * 0.1f, -0.054f).Euler = new Vector3(0, 0, -(-120 + i * 30));
        }
        Solid(Barometer, "Thermometer", "cylinder 0.008 0.3 8", "Glass", new Vector3(0, 0.38f, -0.045f));
        Solid(Barometer, "Mercury", "cylinder 0.004 0.16 6", "Ember", new Vector3(0, 0.32f, -0.05f));
        BarometerNeedle = new SceneNode("Needle", Barometer) { Position = new Vector3(0, 0, -0.058f), Euler = new Vector3(0, 0, 25) };
        Box(BarometerNeedle, "Blade", 0.006f, 0.1f, 0.002f, "Ink", 0, 0.04f, 0);
        Solid(Barometer, "Pin", "cylinder 0.01 0.01 12", "BrassDark", new Vector3(0, 0, -0.06f), new Vector3(-90, 0, 0));

        // A bench by the door, with a pair of boots under it.
        var bench = Group(s, "Bench", -1.25f, 0, -7.75f);
        Box(bench, "Seat", 1.0f, 0.05f, 0.36f, "Walnut", 0, 0.45f, 0);
        Box(bench, "LegL", 0.05f, 0.43f, 0.32f, "Walnut", -0.44f, 0.215f, 0);
        Box(bench, "LegR", 0.05f, 0.43f, 0.32f, "Walnut", 0.44f, 0.215f, 0);
        Box(bench, "BootL", 0.1f, 0.24f, 0.26f, "Soot", -0.12f, 0.12f, 0.02f);
        Box(bench, "BootR", 0.1f, 0.24f, 0.26f, "Soot", 0.02f, 0.12f, 0.04f).Euler = new Vector3(0, 10, 0);
    }

    private void WestWall()
    {
        var w = Group(Root, "West");
        // The west wall stands round a wide arch into the stair bay (z −2.9..−7.1).
        Box(w, "WallNorth", 0.1f, CeilingY, 0.3f, "HallWallShort", -2.05f, CeilingY / 2, -2.75f);
        Box(w, "WallSouth", 0.1f, CeilingY, 0.34f, "HallWallShort", -2.05f, CeilingY / 2, -7.83f);
        Box(w, "WallOver", 0.1f, 0.5f, 4.7f, "HallWallLong", -2.05f, CeilingY - 0.25f, -5.25f);
        Box(w, "ArchTrim", 0.14f, 0.08f, 4.8f, "Trim", -2.02f, CeilingY - 0.52f, -5.25f);
        Box(w, "PillarN", 0.16f, CeilingY - 0.5f, 0.12f, "HallPanel", -2.02f, (CeilingY - 0.5f) / 2, -2.92f);
        Box(w, "PillarS", 0.16f, CeilingY - 0.5f, 0.12f, "HallPanel", -2.02f, (CeilingY - 0.5f) / 2, -7.6f);
        // The bay: its outer wall, its end walls and its ceiling (the landing's, with the hatch).
        Box(w, "BayWest", 0.1f, CeilingY, 5.4f, "HallWallLong", -3.65f, CeilingY / 2, -5.3f);
        Box(w, "BayNorth", 1.6f, CeilingY, 0.1f, "HallWallShort", -2.85f, CeilingY / 2, -2.55f);
        // The hatch's opening in it: x −3.0..−2.2, z −3.3..−4.1.
        Box(w, "BayCeilingSouth", 1.5f, 0.06f, 3.9f, "DarkWood", -2.85f, CeilingY, -6.05f);
        Box(w, "BayCeilingNorth", 1.5f, 0.06f, 0.7f, "DarkWood", -2.85f, CeilingY, -2.95f);
        Box(w, "BayCeilingWest", 0.6f, 0.06f, 0.8f, "DarkWood", -3.3f, CeilingY, -3.7f);
        Box(w, "BayCeilingEast", 0.1f, 0.06f, 0.8f, "DarkWood", -2.15f, CeilingY, -3.7f);
        // Under it, the bay's ceiling is boarded: tongue-and-groove boards running the length of the bay,
        // cut short round the hatch, in two shades so they read as boards, the dark slab showing in the joints.
        const float boardPitch = 0.125f, boardWidth = 0.115f, boardY = CeilingY - 0.036f, bayNorth = -2.6f, baySouth = -8.0f;
        const float openW = -3.0f, openE = -2.2f, openN = -3.3f, openS = -4.1f;
        for (int i = 0; i < 12; i++)
        {
            float x = -3.6f + boardPitch / 2 + i * boardPitch;
            string shade = i % 3 == 1 ? "HallBoardPale" : "HallBoard";
            bool cut = x + boardWidth / 2 > openW && x - boardWidth / 2 < openE;
            foreach (var (from, to, part) in cut ? [(bayNorth, openN, "N"), (openS, baySouth, "S")] : new[] { (bayNorth, baySouth, "") })
                Box(w, $"CeilingBoard{i}{part}", boardWidth, 0.012f, from - to, shade, x, boardY, (from + to) / 2);
        }

        // The stair climbs north from its foot (z −6.9) to the landing (z −4.2..−2.6), eight risers of 15 cm.
        Stair = Group(w, "Stair");
        const int risers = 8;
        const float rise = LandingY / risers, run = 0.3f, foot = -6.6f;
        for (int i = 0; i < risers - 1; i++)
        {
            float top = rise * (i + 1), z = foot + run * i;
            Box(Stair, $"Step{i}", 1.4f, top, run, "HallStair", -2.85f, top / 2, z + run / 2);
            Box(Stair, $"Nosing{i}", 1.42f, 0.025f, 0.04f, "Trim", -2.85f, top - 0.012f, z + 0.01f);
            Box(Stair, $"Carpet{i}", 0.8f, 0.006f, run - 0.02f, "HallRunner", -2.85f, top + 0.003f, z + run / 2 + 0.01f);
        }
        Box(Stair, "LandingFloor", 1.5f, LandingY, 1.9f, "HallStair", -2.85f, LandingY / 2, -3.55f);
        Box(Stair, "LandingBoards", 1.5f, 0.02f, 1.9f, "HallFloor", -2.85f, LandingY + 0.01f, -3.55f);
        // The banister along the open side, from the newel at the foot up to the stair head.
        float railRise = LandingY, railRun = run * (risers - 1);
        float slope = MathF.Atan2(railRise, railRun) * 180 / MathF.PI;
        Solid(Stair, "Handrail", BoxMesh(0.06f, 0.06f, MathF.Sqrt(railRise * railRise + railRun * railRun)), "DarkWood",
            new Vector3(-2.18f, 0.9f + railRise / 2, foot + railRun / 2), new Vector3(-slope, 0, 0));
        for (int i = 0; i < risers - 1; i++)
            Box(Stair, $"Baluster{i}", 0.03f, 0.9f, 0.03f, "DarkWood", -2.18f, rise * (i + 1) + 0.45f, foot + run * i + run / 2);
        var newel = Group(Stair, "Newel", -2.18f, 0, foot - 0.05f);
        Box(newel, "Post", 0.11f, 1.05f, 0.11f, "DarkWood", 0, 0.525f, 0);
        Solid(newel, "Finial", "sphere 0.07 12 8", "DarkWood", new Vector3(0, 1.12f, 0));
        StairHead = Group(Stair, "StairHead", -2.18f, LandingY, -4.45f);
        Box(StairHead, "Post", 0.11f, 1.0f, 0.11f, "DarkWood", 0, 0.5f, 0);
        Solid(StairHead, "Finial", "sphere 0.07 12 8", "Brass", new Vector3(0, 1.07f, 0));
        Box(StairHead, "LandingRail", 0.06f, 0.06f, 1.7f, "DarkWood", 0, 0.93f, 0.85f);
        for (int i = 0; i < 5; i++) Box(StairHead, $"Baluster{i}", 0.03f, 0.9f, 0.03f, "DarkWood", 0, 0.45f, 0.3f + i * 0.3f);

        // The gate across the foot of the stair, hinged at the newel, closing the gap to the bay's wall;
        // a padlock holds its latch to the wall.
        Gate = Group(w, "Gate", -2.14f, 0, foot - 0.1f);
        GateLeaf = Group(Gate, "Leaf");
        Box(GateLeaf, "Top", 0.04f, 0.04f, 0.86f, "Iron", 0, 1.0f, -0.44f);
        Box(GateLeaf, "Bottom", 0.04f, 0.04f, 0.86f, "Iron", 0, 0.12f, -0.44f);
        Box(GateLeaf, "HingeBar", 0.04f, 0.95f, 0.04f, "Iron", 0, 0.56f, -0.02f);
        Box(GateLeaf, "LatchBar", 0.04f, 0.95f, 0.04f, "Iron", 0, 0.56f, -0.86f);
        for (int i = 1; i < 8; i++)
        {
            Box(GateLeaf, $"Bar{i}", 0.02f, 0.88f, 0.02f, "Iron", 0, 0.56f, -0.02f - i * 0.105f);
            Solid(GateLeaf, $"Spike{i}", "cone 0.018 0.07 8", "Iron", new Vector3(0, 1.055f, -0.02f - i * 0.105f));
        }
        Solid(GateLeaf, "Scroll", "cylinder 0.12 0.02 20", "Iron", new Vector3(0, 0.56f, -0.44f), new Vector3(0, 0, 90));
        Padlock = Group(Gate, "Padlock", 0.22f, 0.72f, -0.8f, yaw: -90);
        PadlockShackle = Group(Padlock, "Shackle");
        Box(PadlockShackle, "ShackleL", 0.012f, 0.07f, 0.012f, "Iron", -0.035f, 0.085f, 0.005f);
        Box(PadlockShackle, "ShackleR", 0.012f, 0.07f, 0.012f, "Iron", 0.035f, 0.085f, 0.005f);
        Box(PadlockShackle, "ShackleTop", 0.082f, 0.012f, 0.012f, "Iron", 0, 0.12f, 0.005f);
        Box(Padlock, "Body", 0.12f, 0.11f, 0.045f, "Brass", 0, 0, 0);
        PadlockPlate = Box(Padlock, "Plate", 0.1f, 0.032f, 0.004f, "PaperAged", 0, 0.035f, -0.024f);
        Box(Padlock, "Window", 0.104f, 0.034f, 0.002f, "Soot", 0, -0.018f, -0.0235f);
        Box(w, "LatchPlate", 0.03f, 0.2f, 0.08f, "Iron", -1.93f, 0.72f, -7.52f);
    }

    private void NorthWall()
    {
        var n = Group(Root, "North");
        // The study's doorway from this side: its casing and the reveal through the wall.
        StudyDoorway = Group(n, "StudyDoorway", 0.75f, 0, -2.64f);
        Box(StudyDoorway, "CasingL", 0.09f, 2.14f, 0.04f, "Trim", -0.475f, 1.07f, 0);
        Box(StudyDoorway, "CasingR", 0.09f, 2.14f, 0.04f, "Trim", 0.475f, 1.07f, 0);
        Box(StudyDoorway, "CasingTop", 1.04f, 0.1f, 0.04f, "Trim", 0, 2.09f, 0);
        Box(StudyDoorway, "RevealL", 0.02f, 2.04f, 0.12f, "DoorWood", -0.42f, 1.02f, 0.08f);
        Box(StudyDoorway, "RevealR", 0.02f, 2.04f, 0.12f, "DoorWood", 0.42f, 1.02f, 0.08f);
        Box(StudyDoorway, "Threshold", 0.86f, 0.02f, 0.16f, "Stone", 0, 0.01f, 0.06f);
        // A brass plate over the door: the study's name.
        Box(StudyDoorway, "NamePlate", 0.3f, 0.06f, 0.01f, "Brass", 0, 2.25f, -0.01f);

        // The coat stand: a turned post with hooks, E.'s long coat on one, the loose hook on another.
        CoatStand = Group(n, "CoatStand", -0.6f, 0, -2.95f);
        Solid(CoatStand, "Foot", "cylinder 0.24 0.04 20", "DarkWood", new Vector3(0, 0.02f, 0));
        Solid(CoatStand, "Post", "cylinder 0.03 1.8 12", "DarkWood", new Vector3(0, 0.92f, 0));
        Solid(CoatStand, "Top", "sphere 0.05 12 8", "DarkWood", new Vector3(0, 1.84f, 0));
        foreach (var (name, yaw) in new[] { ("HookBack", 0f), ("HookRight", 90f), ("HookLeft", 270f) })
        {
            var hook = Group(CoatStand, name, 0, 1.72f, 0, yaw);
            Box(hook, "Arm", 0.015f, 0.015f, 0.14f, "Brass", 0, 0, -0.07f);
            Solid(hook, "Tip", "sphere 0.015 8 6", "Brass", new Vector3(0, 0.015f, -0.14f));
        }
        // The loose hook, hanging askew on its one screw, towards the viewer.
        LooseHook = Group(CoatStand, "LooseHook", 0, 1.62f, -0.03f);
        Box(LooseHook, "Arm", 0.018f, 0.018f, 0.15f, "Brass", 0, -0.03f, -0.07f).Euler = new Vector3(-25, 0, 0);
        Solid(LooseHook, "Tip", "sphere 0.02 8 6", "Brass", new Vector3(0, -0.07f, -0.14f));
        Solid(LooseHook, "Screw", "cylinder 0.01 0.02 8", "BrassDark", Vector3.Zero, new Vector3(90, 0, 0));
        // The coat hangs from the left hook: shoulders, a long body and a patch pocket.
        Coat = Group(CoatStand, "Coat", -0.17f, 0, 0);
        Solid(Coat, "Shoulders", "capsule 0.09 0.36 12", "HallCoat", new Vector3(0, 1.55f, 0), new Vector3(0, 0, 90));
        Box(Coat, "Body", 0.36f, 1.0f, 0.14f, "HallCoat", 0, 1.02f, 0);
        Box(Coat, "Hem", 0.42f, 0.2f, 0.15f, "HallCoat", 0, 0.45f, 0);
        Box(Coat, "Collar", 0.2f, 0.1f, 0.16f, "HallCoatDark", 0, 1.66f, -0.005f);
        for (int i = 0; i < 3; i++) Solid(Coat, $"Button{i}", "sphere 0.014 8 6", "Brass", new Vector3(0.06f, 1.35f - i * 0.2f, -0.075f));
        CoatPocket = Group(Coat, "Pocket", -0.08f, 0.92f, -0.074f);
        Box(CoatPocket, "Patch", 0.14f, 0.14f, 0.008f, "HallCoatDark", 0, 0, 0);
        Box(CoatPocket, "TicketEdge", 0.07f, 0.03f, 0.006f, "Paper", 0.02f, 0.075f, 0.002f).Euler = new Vector3(0, 0, -8);

        // The umbrella stand: a brass-banded drum with an umbrella and E.'s walking cane.
        UmbrellaStand = Group(n, "UmbrellaStand", -1.3f, 0, -3.05f);
        Solid(UmbrellaStand, "Drum", "cylinder 0.13 0.55 20", "HallCeramic", new Vector3(0, 0.275f, 0));
        Solid(UmbrellaStand, "BandTop", "cylinder 0.135 0.03 20", "Brass", new Vector3(0, 0.52f, 0));
        Solid(UmbrellaStand, "BandBottom", "cylinder 0.135 0.03 20", "Brass", new Vector3(0, 0.05f, 0));
        var umbrella = Group(UmbrellaStand, "Umbrella", -0.04f, 0, 0.02f);
        Solid(umbrella, "Canopy", "cone 0.06 0.7 10", "HallCoatDark", new Vector3(0, 0.7f, 0), new Vector3(180, 0, 6));
        Solid(umbrella, "Shaft", "cylinder 0.008 0.3 8", "DarkWood", new Vector3(-0.01f, 1.15f, 0));
        Solid(umbrella, "Crook", "cylinder 0.035 0.014 12", "DarkWood", new Vector3(-0.04f, 1.31f, 0), new Vector3(90, 0, 0));
        Cane = Group(UmbrellaStand, "Cane", 0.05f, 0, -0.02f);
        Cane.Euler = new Vector3(-6, 0, -8);
        Solid(Cane, "Shaft", "cylinder 0.011 1.0 8", "Walnut", new Vector3(0, 0.62f, 0));
        Box(Cane, "Handle", 0.16f, 0.03f, 0.03f, "Walnut", 0.06f, 1.12f, 0);
        Solid(Cane, "Collar", "cylinder 0.014 0.03 8", "Brass", new Vector3(0, 1.09f, 0));

        // A small mirror beside the door, and a brass key rack with no keys on it.
        var mirror = Group(n, "Mirror", 1.6f, 1.6f, -2.64f);
        Box(mirror, "Frame", 0.44f, 0.6f, 0.03f, "FrameGold", 0, 0, 0);
        Box(mirror, "Glass", 0.36f, 0.52f, 0.004f, "Mirror", 0, 0, -0.017f);
        var rack = Group(n, "KeyRack", 1.6f, 1.15f, -2.64f);
        Box(rack, "Board", 0.4f, 0.1f, 0.02f, "DarkWood", 0, 0, 0);
        for (int i = 0; i < 4; i++) Box(rack, $"Peg{i}", 0.012f, 0.012f, 0.05f, "Brass", -0.13f + i * 0.087f, -0.02f, -0.03f);
    }

    private void EastWall()
    {
        var e = Group(Root, "East");
        // The long-case clock: 0.55 m wide, 2.25 m tall, its front facing west (local −z).
        Clock = Group(e, "Clock", 2.76f, 0, -4.95f, yaw: 90);
        Box(Clock, "Plinth", 0.56f, 0.4f, 0.36f, "Walnut", 0, 0.2f, 0);
        // The trunk is a hollow case behind its door: back, sides, a rail over and under the door.
        Box(Clock, "Trunk", 0.44f, 1.0f, 0.02f, "WalnutPanel", 0, 0.9f, 0.15f);
        Box(Clock, "TrunkL", 0.02f, 1.0f, 0.28f, "WalnutPanel", -0.21f, 0.9f, 0.02f);
        Box(Clock, "TrunkR", 0.02f, 1.0f, 0.28f, "WalnutPanel", 0.21f, 0.9f, 0.02f);
        Box(Clock, "TrunkTop", 0.44f, 0.04f, 0.02f, "WalnutPanel", 0, 1.38f, -0.11f);
        Box(Clock, "TrunkFloor", 0.4f, 0.02f, 0.26f, "DrawerInside", 0, 0.41f, 0.02f);
        Box(Clock, "TrunkInside", 0.4f, 0.96f, 0.01f, "DrawerInside", 0, 0.9f, 0.135f);
        Box(Clock, "Waist", 0.5f, 0.06f, 0.32f, "DarkWood", 0, 1.42f, 0);
        Box(Clock, "HoodCase", 0.52f, 0.6f, 0.32f, "Walnut", 0, 1.75f, 0);
        Box(Clock, "Pediment", 0.58f, 0.1f, 0.36f, "DarkWood", 0, 2.1f, 0);
        Solid(Clock, "FinialL", "sphere 0.035 10 8", "Brass", new Vector3(-0.22f, 2.19f, -0.1f));
        Solid(Clock, "FinialM", "sphere 0.045 10 8", "Brass", new Vector3(0, 2.2f, -0.1f));
        Solid(Clock, "FinialR", "sphere 0.035 10 8", "Brass", new Vector3(0.22f, 2.19f, -0.1f));
        // The dial: a square face with a painted arch above it, the harbour tower and its words.
        ClockDial = new SceneNode("Dial", Clock) { Position = new Vector3(0, 1.68f, -0.165f), Euler = new Vector3(-90, 0, 0) };
        Solid(ClockDial, "Square", BoxMesh(0.4f, 0.006f, 0.4f), "ClockFace", Vector3.Zero);
        Solid(ClockDial, "Chapter", "cylinder 0.18 0.004 40", "PaperAged", new Vector3(0, 0.004f, 0));
        Dials.Face(ClockDial, 0.17f, 0.006f);
        HourHand = ClockDial.Find("HourHand");
        MinuteHand = ClockDial.Find("MinuteHand");
        // Stopped with its hour hand square on the ten: each turn of a hand is one hour mark.
        HourHand.Euler = new Vector3(0, HourRest * 30, 0);
        MinuteHand.Euler = new Vector3(0, MinuteRest * 30, 0);
        for (int i = 0; i < 4; i++)
            Solid(ClockDial, $"Spandrel{i}", "sphere 0.02 8 6", "Brass", new Vector3((i % 2 == 0 ? -1 : 1) * 0.17f, 0.004f, (i < 2 ? -1 : 1) * 0.17f));
        WindingHoles = Group(ClockDial, "WindingHoles");
        Solid(WindingHoles, "HoleL", "cylinder 0.01 0.008 12", "Keyhole", new Vector3(-0.06f, 0.006f, -0.07f));
        Solid(WindingHoles, "HoleR", "cylinder 0.01 0.008 12", "Keyhole", new Vector3(0.06f, 0.006f, -0.07f));
        // The winding crank, shown only while it turns in the right-hand hole.
        Winder = new SceneNode("Winder", ClockDial);
        var crank = new SceneNode("Crank", Winder) { Position = new Vector3(0.06f, 0.006f, -0.07f), Active = false };
        Solid(crank, "Shaft", "cylinder 0.006 0.05 8", "Iron", new Vector3(0, 0.025f, 0));
        Box(crank, "Arm", 0.07f, 0.008f, 0.012f, "Iron", 0.03f, 0.05f, 0);
        Solid(crank, "Grip", "cylinder 0.008 0.03 8", "DarkWood", new Vector3(0.062f, 0.065f, 0));
        ClockArch = Group(Clock, "Arch", 0, 1.96f, -0.165f);
        Box(ClockArch, "Sky", 0.4f, 0.14f, 0.006f, "PaintSky", 0, 0, 0);
        Box(ClockArch, "Sea", 0.4f, 0.04f, 0.006f, "PaintSea", 0, -0.05f, -0.001f);
        Box(ClockArch, "Tower", 0.03f, 0.1f, 0.004f, "PaintWall", 0.1f, -0.01f, -0.004f);
        Solid(ClockArch, "TowerFace", "cylinder 0.011 0.002 12", "ClockFace", new Vector3(0.1f, 0.015f, -0.007f), new Vector3(-90, 0, 0));
        Box(ClockArch, "TowerRoof", 0.04f, 0.02f, 0.004f, "PaintRoof", 0.1f, 0.05f, -0.004f);
        Box(ClockArch, "Roofs", 0.12f, 0.03f, 0.004f, "PaintRoof", -0.07f, -0.035f, -0.004f);
        // E.'s words lettered across the painted sky.
        PuzzleParts.Text(ClockArch, "MottoJP", new Vector3(-0.05f, 0.045f, -0.006f), "港の時を刻む", 0.017f, "#2a1c10");
        PuzzleParts.Text(ClockArch, "Motto", new Vector3(-0.05f, 0.02f, -0.006f), "I keep the harbour's time", 0.011f, "#2a1c10");
        // The hood's glass door, hinged on its left, with a little lock on the right.
        ClockHood = Group(Clock, "HoodPivot", -0.24f, 0, -0.17f);
        HoodGlass = Box(ClockHood, "Glass", 0.46f, 0.54f, 0.008f, "Glass", 0.24f, 1.76f, -0.01f);
        Box(ClockHood, "FrameTop", 0.48f, 0.03f, 0.02f, "Brass", 0.24f, 2.03f, -0.01f);
        Box(ClockHood, "FrameBottom", 0.48f, 0.03f, 0.02f, "Brass", 0.24f, 1.49f, -0.01f);
        Box(ClockHood, "FrameL", 0.03f, 0.54f, 0.02f, "Brass", 0.01f, 1.76f, -0.01f);
        Box(ClockHood, "FrameR", 0.03f, 0.54f, 0.02f, "Brass", 0.47f, 1.76f, -0.01f);
        HoodLock = Group(Clock, "HoodLock", 0.25f, 1.62f, -0.185f);
        Box(HoodLock, "Plate", 0.035f, 0.07f, 0.004f, "Brass", 0, 0, 0);
        Box(HoodLock, "Keyhole", 0.007f, 0.022f, 0.003f, "Keyhole", 0, -0.01f, -0.003f);
        // The hood key, out of sight until it is used on the lock: it slides in and turns.
        HoodKey = new SceneNode("HoodKey", HoodLock) { Position = new Vector3(0, -0.01f, -0.004f) };
        var key = new SceneNode("Key", HoodKey) { Active = false };
        Solid(key, "Bow", "cylinder 0.012 0.004 16", "Brass", new Vector3(0, 0.02f, -0.035f), new Vector3(90, 0, 0));
        Solid(key, "Shank", "cylinder 0.003 0.035 8", "Brass", new Vector3(0, 0, -0.017f), new Vector3(90, 0, 0));
        // The pendulum behind the trunk door: a rod with no bob until one is hung on it, seen through
        // the round glass in the door.
        Pendulum = new SceneNode("Pendulum", Clock) { Position = new Vector3(0, 1.36f, -0.02f) };
        Solid(Pendulum, "Rod", "cylinder 0.006 0.66 8", "BrassDark", new Vector3(0, -0.33f, 0));
        PendulumBob = Group(Pendulum, "Bob", 0, -PendulumLength, -0.01f);
        Solid(PendulumBob, "Disc", "cylinder 0.06 0.02 24", "Brass", Vector3.Zero, new Vector3(90, 0, 0));
        Solid(PendulumBob, "Boss", "cylinder 0.02 0.03 12", "BrassDark", Vector3.Zero, new Vector3(90, 0, 0));
        PendulumBob.Active = false;
        BobHanger = new SceneNode("BobHanger", Clock);
        // The clock oil, waiting in the bottom of the trunk.
        OilBottle = Group(Clock, "Oil", 0.1f, 0.42f, -0.03f);
        Solid(OilBottle, "Bottle", "cylinder 0.032 0.11 12", "Glass", new Vector3(0, 0.055f, 0));
        Solid(OilBottle, "Oil", "cylinder 0.027 0.07 12", "HallOil", new Vector3(0, 0.04f, 0));
        Solid(OilBottle, "Cork", "cylinder 0.013 0.03 8", "DarkWood", new Vector3(0, 0.125f, 0));
        // The trunk door, hinged on its left edge, with a small brass knob.
        TrunkDoor = Group(Clock, "TrunkPivot", -0.2f, 0, -0.13f);
        // The door's board frames a small glazed window (the lenticle) just where the bob swings.
        const float win = 0.15f, winY = 1.36f - PendulumLength, low = winY - win / 2, high = winY + win / 2;
        Box(TrunkDoor, "Door", 0.4f, 1.36f - high, 0.02f, "WalnutPanel", 0.2f, (high + 1.36f) / 2, -0.01f);
        Box(TrunkDoor, "DoorLow", 0.4f, low - 0.44f, 0.02f, "WalnutPanel", 0.2f, (low + 0.44f) / 2, -0.01f);
        Box(TrunkDoor, "DoorL", 0.2f - win / 2, win, 0.02f, "WalnutPanel", (0.2f - win / 2) / 2, winY, -0.01f);
        Box(TrunkDoor, "DoorR", 0.2f - win / 2, win, 0.02f, "WalnutPanel", 0.4f - (0.2f - win / 2) / 2, winY, -0.01f);
        Box(TrunkDoor, "Inset", 0.3f, 1.3f - high - 0.04f, 0.01f, "Walnut", 0.2f, (high + 0.04f + 1.3f) / 2, -0.024f);
        Box(TrunkDoor, "Lenticle", win, win, 0.004f, "Glass", 0.2f, winY, -0.012f);
        foreach (var (name, x, y, w, h) in new[] { ("RimTop", 0.2f, high, win + 0.03f, 0.015f), ("RimBottom", 0.2f, low, win + 0.03f, 0.015f), ("RimL", 0.2f - win / 2, winY, 0.015f, win), ("RimR", 0.2f + win / 2, winY, 0.015f, win) })
            Box(TrunkDoor, name, w, h, 0.008f, "Brass", x, y, -0.024f);
        Solid(TrunkDoor, "Knob", "sphere 0.015 10 8", "Brass", new Vector3(0.36f, 0.95f, -0.035f));

        // The side table against the wall, further south: a lamp-less top with the cold lantern, and a drawer.
        SideTable = Group(e, "SideTable", 2.72f, 0, -6.35f, yaw: 90);
        Furniture.TopOnLegs(SideTable, Furniture.Facing.MinusZ, "Walnut", across: 0.8f, back: 0.42f, thickness: 0.04f, height: 0.82f,
            leg: 0.04f, legAcross: 0.36f, legBack: 0.17f);
        Box(SideTable, "ApronBack", 0.72f, 0.12f, 0.02f, "Walnut", 0, 0.72f, 0.18f);
        Box(SideTable, "ApronL", 0.02f, 0.12f, 0.36f, "Walnut", -0.36f, 0.72f, 0);
        Box(SideTable, "ApronR", 0.02f, 0.12f, 0.36f, "Walnut", 0.36f, 0.72f, 0);
        Box(SideTable, "Shelf", 0.72f, 0.02f, 0.36f, "Walnut", 0, 0.18f, 0);
        (SideDrawer, SideDrawerFront) = Furniture.Drawer(SideTable, Furniture.Facing.MinusZ, new Vector3(0, 0.72f, -0.18f), new Vector3(0.66f, 0.11f, 0.02f), "Walnut",
            new(Width: 0.62f, Depth: 0.32f, Floor: 0.01f, FloorAt: -0.045f, Wall: 0.01f, WallHeight: 0.08f, WallAt: 0.305f), "DrawerInside");
        Solid(SideDrawer, "Pull", "sphere 0.018 10 8", "Brass", new Vector3(0, 0, -0.02f));
        Eyepiece = Group(SideDrawer, "Eyepiece", 0.08f, -0.02f, 0.16f);
        Solid(Eyepiece, "Barrel", "cylinder 0.022 0.08 16", "Brass", Vector3.Zero, new Vector3(0, 0, 90));
        Solid(Eyepiece, "Lens", "cylinder 0.018 0.084 16", "Glass", Vector3.Zero, new Vector3(0, 0, 90));
        Box(SideTable, "Tray", 0.3f, 0.01f, 0.22f, "BrassDark", 0.18f, 0.825f, 0);
        Lantern = Group(SideTable, "Lantern", -0.16f, 0.82f, 0);
        Solid(Lantern, "Base", "cylinder 0.08 0.03 8", "Iron", new Vector3(0, 0.015f, 0));
        Solid(Lantern, "Globe", "cylinder 0.065 0.17 16", "Glass", new Vector3(0, 0.12f, 0));
        Solid(Lantern, "Wick", "cylinder 0.008 0.03 6", "Soot", new Vector3(0, 0.06f, 0));
        Solid(Lantern, "Cap", "cone 0.08 0.07 8", "Iron", new Vector3(0, 0.24f, 0));
        Box(Lantern, "BailL", 0.006f, 0.08f, 0.006f, "Iron", -0.045f, 0.3f, 0);
        Box(Lantern, "BailR", 0.006f, 0.08f, 0.006f, "Iron", 0.045f, 0.3f, 0);
        Box(Lantern, "BailTop", 0.096f, 0.006f, 0.006f, "Iron", 0, 0.34f, 0);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2 + MathF.PI / 4;
            Box(Lantern, $"Guard{i}", 0.008f, 0.17f, 0.008f, "Iron", MathF.Cos(a) * 0.07f, 0.12f, MathF.Sin(a) * 0.07f);
        }
        // A framed ship above the table.
        var ship = Group(e, "ShipPicture", 2.98f, 1.7f, -6.35f, yaw: 90);
        Box(ship, "Frame", 0.56f, 0.42f, 0.03f, "FrameGold", 0, 0, 0);
        Box(ship, "Sky", 0.48f, 0.22f, 0.004f, "PaintSky", 0, 0.06f, -0.017f);
        Box(ship, "Sea", 0.48f, 0.12f, 0.004f, "PaintSea", 0, -0.11f, -0.017f);
        Box(ship, "Hull", 0.22f, 0.04f, 0.002f, "PaintRoof", 0, -0.05f, -0.02f);
        for (int i = 0; i < 3; i++) Box(ship, $"Sail{i}", 0.05f, 0.1f - i * 0.015f, 0.002f, "PaintWall", -0.07f + i * 0.07f, 0.03f, -0.02f);
    }

    private void Landing()
    {
        var l = Group(Root, "Landing");
        // The hatch to the attic in the landing's ceiling, with an iron ring to pull it down by; the
        // folded ladder lies on its back.
        Hatch = Group(l, "Hatch", -2.6f, CeilingY, -3.3f);
        // A moulded frame that stands a little proud of the ceiling's boards round the opening.
        Box(Hatch, "FrameN", 0.96f, 0.06f, 0.07f, "Trim", 0, -0.03f, 0);
        Box(Hatch, "FrameS", 0.96f, 0.06f, 0.07f, "Trim", 0, -0.03f, -0.8f);
        Box(Hatch, "FrameW", 0.07f, 0.06f, 0.8f, "Trim", -0.43f, -0.03f, -0.4f);
        Box(Hatch, "FrameE", 0.07f, 0.06f, 0.8f, "Trim", 0.43f, -0.03f, -0.4f);
        // The opening's lining: boards round the well up through the ceiling's depth, which the lamps below
        // catch, so the open hatch reads as a way up rather than a black hole.
        const float wellTop = 0.095f, wellDepth = 0.15f;
        Box(Hatch, "WellN", 0.8f, wellDepth, 0.02f, "HallOak", 0, wellTop - wellDepth / 2, 0.01f);
        Box(Hatch, "WellS", 0.8f, wellDepth, 0.02f, "HallOak", 0, wellTop - wellDepth / 2, -0.81f);
        Box(Hatch, "WellW", 0.02f, wellDepth, 0.8f, "HallOak", -0.41f, wellTop - wellDepth / 2, -0.4f);
        Box(Hatch, "WellE", 0.02f, wellDepth, 0.8f, "HallOak", 0.41f, wellTop - wellDepth / 2, -0.4f);
        // The hatch's door, hinged along its west edge (so that, hanging open, it stays beside the view
        // from the landing), with the folded ladder on its back.
        Ladder = Group(Hatch, "Door", -0.38f, 0, -0.41f);
        Box(Ladder, "Board", 0.76f, 0.03f, 0.76f, "HallHatchBoard", 0.38f, -0.015f, 0.02f);
        Box(Ladder, "BattenA", 0.7f, 0.02f, 0.05f, "DarkWood", 0.38f, -0.04f, 0.23f);
        Box(Ladder, "BattenB", 0.7f, 0.02f, 0.05f, "DarkWood", 0.38f, -0.04f, -0.19f);
        for (int i = 0; i < 2; i++) Box(Ladder, $"Rail{i}", 0.05f, 0.04f, 0.72f, "DarkWood", 0.16f + i * 0.44f, 0.03f, 0.02f);
        HatchRing = Group(Ladder, "Ring", 0.38f, -0.05f, -0.27f);
        // The ladder's flight, folded flat into the door's frame until the door comes down; then it
        // slides out to stand from the hatch's south edge to the landing floor.
        LadderFlight = Group(Hatch, "Flight", LadderFoldedAt.X, LadderFoldedAt.Y, LadderFoldedAt.Z);
        LadderFlight.Scale = new Vector3(1, 0.02f, 1);
        // The rails rise a little past the hatch's edge into the opening, so the ladder is seen to go up into it.
        float length = CeilingY - LandingY + 0.1f, overhead = 0.12f;
        for (int i = 0; i < 2; i++) Box(LadderFlight, $"Rail{i}", 0.05f, length + overhead, 0.04f, "DarkWood", -0.22f + i * 0.44f, (overhead - length) / 2, 0.1f);
        for (int r = 0; r < 7; r++) Box(LadderFlight, $"Rung{r}", 0.44f, 0.03f, 0.03f, "DarkWood", 0, -0.2f - r * 0.28f, 0.1f);
        // The pull ring: a brass hoop hanging edge-on from its staple, open in the middle so it reads as a
        // ring a hook can catch, not a disc.
        const int hoopParts = 16;
        const float hoop = 0.05f;
        for (int i = 0; i < hoopParts; i++)
        {
            float a = i * 2 * MathF.PI / hoopParts;
            Box(HatchRing, $"Hoop{i}", 0.022f, 0.012f, 0.012f, "Brass", MathF.Cos(a) * hoop, -0.06f + MathF.Sin(a) * hoop, 0).Euler = new Vector3(0, 0, a * 180 / MathF.PI + 90);
        }
        Solid(HatchRing, "Staple", "cylinder 0.01 0.03 8", "Iron", Vector3.Zero);
        Box(HatchRing, "Rose", 0.07f, 0.006f, 0.07f, "BrassDark", 0, 0.012f, 0);
        // Once carried up, the lit lantern hangs from a nail in the hatch's frame over the ladder's head,
        // lighting the way up and the landing below.
        HungLantern = Group(Hatch, "HungLantern", 0.3f, -0.2f, -0.62f);
        Box(HungLantern, "Nail", 0.01f, 0.01f, 0.06f, "Iron", 0, 0.17f, 0.03f);
        Box(HungLantern, "Bail", 0.06f, 0.006f, 0.006f, "Iron", 0, 0.15f, 0);
        Solid(HungLantern, "Cap", "cone 0.055 0.05 8", "Iron", new Vector3(0, 0.115f, 0));
        Solid(HungLantern, "Globe", "cylinder 0.045 0.12 16", "HallLanternLit", new Vector3(0, 0.03f, 0));
        Solid(HungLantern, "Base", "cylinder 0.055 0.02 8", "Iron", new Vector3(0, -0.04f, 0));
        Solid(HungLantern, "Wick", "cylinder 0.006 0.02 6", "Soot", new Vector3(0, -0.02f, 0));
        Solid(HungLantern, "Flame", "sphere 0.011 10 8", "HallFlame", new Vector3(0, 0.008f, 0)).Scale = new Vector3(1, 2.3f, 1);
        Solid(HungLantern, "FlameHeart", "sphere 0.006 8 6", "HallFlameHeart", new Vector3(0, 0.0f, -0.006f)).Scale = new Vector3(1, 1.8f, 1);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2 + MathF.PI / 4;
            Box(HungLantern, $"Guard{i}", 0.005f, 0.12f, 0.005f, "Iron", MathF.Cos(a) * 0.048f, 0.03f, MathF.Sin(a) * 0.048f);
        }
        PointLight(HungLantern, "LanternLight", new Vector3(0, 0.03f, 0.1f), "#ffc078", 1.2f, 1.9f, LightMask)
            .Component("LightFlicker", new JsonObject { ["flickerIntensity"] = 0.2f, ["flickerSpeed"] = 2.3f });
        HungLantern.Active = false;
        LanternHanger = new SceneNode("LanternHanger", Hatch);

        // The window seat: a cushioned box under the north wall, its west end against the bay's outer wall
        // where the window is, and E.'s portrait over it.
        WindowSeat = Group(l, "WindowSeat", -2.95f, LandingY, -2.82f);
        Box(WindowSeat, "Box", 1.3f, 0.42f, 0.4f, "HallPanel", 0, 0.21f, 0);
        Box(WindowSeat, "Cushion", 1.28f, 0.07f, 0.38f, "Velvet", 0, 0.455f, -0.01f);
        // A plump cushion propped against the wall at the seat's east end.
        var pillow = Solid(WindowSeat, "Pillow", "sphere 0.17 20 14", "Curtain", new Vector3(0.35f, 0.62f, 0.1f), new Vector3(-10, 0, 8));
        pillow.Scale = new Vector3(1, 0.72f, 0.3f);
        LandingWindow(l);

        Portrait = Group(l, "Portrait", -2.85f, LandingY + 1.27f, -2.61f);
        Box(Portrait, "Frame", 0.56f, 0.72f, 0.04f, "FrameGold", 0, 0, -0.02f);
        Box(Portrait, "Ground", 0.46f, 0.62f, 0.004f, "HallPortraitGround", 0, 0, -0.042f);
        // E.: a seated figure in a dark coat, grey beard, the pocket watch held out on its chain, and the
        // chronometer's box at the feet.
        const float z = -0.046f;
        Box(Portrait, "Coat", 0.22f, 0.3f, 0.003f, "HallCoatDark", 0, -0.08f, z);
        Box(Portrait, "Shoulders", 0.28f, 0.06f, 0.003f, "HallCoatDark", 0, 0.06f, z);
        Solid(Portrait, "Hair", "sphere 0.062 16 10", "HallPaintHair", new Vector3(0, 0.162f, z + 0.0015f)).Scale = new Vector3(1, 1.05f, 0.02f);
        Solid(Portrait, "Head", "sphere 0.055 16 10", "HallSkin", new Vector3(0, 0.15f, z)).Scale = new Vector3(1, 1.15f, 0.06f);
        Solid(Portrait, "Beard", "sphere 0.04 12 8", "Ash", new Vector3(0, 0.11f, z - 0.002f)).Scale = new Vector3(1, 0.9f, 0.06f);
        PaintedFace(new Vector3(0, 0.15f, z - 0.0036f));
        Box(Portrait, "Collar", 0.07f, 0.03f, 0.002f, "Paper", 0, 0.08f, z - 0.002f);
        // The high back of his chair behind him, the shirt front and a waistcoat with brass buttons.
        Box(Portrait, "ChairBack", 0.32f, 0.34f, 0.002f, "Walnut", 0, -0.02f, z + 0.0012f);
        foreach (var side in new[] { -1f, 1f })
            Solid(Portrait, side < 0 ? "ChairFinialL" : "ChairFinialR", "sphere 0.014 10 8", "Walnut", new Vector3(side * 0.15f, 0.16f, z + 0.001f)).Scale = new Vector3(1, 1, 0.1f);
        Box(Portrait, "ShirtFront", 0.045f, 0.07f, 0.001f, "Paper", 0, 0.04f, z - 0.0022f);
        Box(Portrait, "Waistcoat", 0.06f, 0.13f, 0.001f, "HallPaintVest", 0, -0.05f, z - 0.0024f);
        for (int i = 0; i < 3; i++)
            Solid(Portrait, $"VestButton{i}", "sphere 0.004 8 6", "Brass", new Vector3(0, -0.01f - i * 0.035f, z - 0.0028f)).Scale = new Vector3(1, 1, 0.2f);
        Box(Portrait, "Arm", 0.14f, 0.04f, 0.002f, "HallCoatDark", 0.07f, -0.04f, z - 0.002f);
        Solid(Portrait, "Hand", "sphere 0.018 10 8", "HallSkin", new Vector3(0.14f, -0.04f, z - 0.003f)).Scale = new Vector3(1, 1, 0.1f);
        Solid(Portrait, "Watch", "cylinder 0.022 0.003 20", "Brass", new Vector3(0.15f, -0.08f, z - 0.004f), new Vector3(90, 0, 0));
        Solid(Portrait, "WatchFace", "cylinder 0.017 0.002 20", "ClockFace", new Vector3(0.15f, -0.08f, z - 0.006f), new Vector3(90, 0, 0));
        Box(Portrait, "Chain", 0.004f, 0.04f, 0.002f, "BrassDark", 0.145f, -0.055f, z - 0.004f);
        Box(Portrait, "Legs", 0.18f, 0.12f, 0.002f, "Soot", 0, -0.24f, z);
        Box(Portrait, "ChronoBox", 0.1f, 0.06f, 0.003f, "Walnut", -0.14f, -0.26f, z - 0.003f);
        Box(Portrait, "ChronoLid", 0.1f, 0.012f, 0.002f, "Brass", -0.14f, -0.226f, z - 0.005f);
        Box(Portrait, "Label", 0.16f, 0.03f, 0.003f, "Brass", 0, -0.33f, -0.044f);

        // A candle sconce on the landing's wall, between the window and the portrait.
        Sconce = Group(l, "Sconce", -3.32f, LandingY + 1.2f, -2.6f);
        Box(Sconce, "Plate", 0.07f, 0.14f, 0.012f, "Brass", 0, 0, -0.006f);
        Box(Sconce, "Arm", 0.02f, 0.02f, 0.1f, "Brass", 0, -0.04f, -0.06f);
        Solid(Sconce, "Cup", "cylinder 0.03 0.02 12", "Brass", new Vector3(0, -0.03f, -0.11f));
        Solid(Sconce, "Candle", "cylinder 0.012 0.1 10", "Paper", new Vector3(0, 0.03f, -0.11f));
        Solid(Sconce, "Flame", "sphere 0.009 8 6", "Flame", new Vector3(0, 0.09f, -0.11f)).Scale = new Vector3(1, 1.8f, 1);
    }

    /// <summary>
    /// E.'s face as the painter laid it on: flat strokes over the head's oval (brows, lidded eyes with a
    /// catch of light, the shadow down one side of the nose, ruddy cheeks and a moustache over the beard),
    /// no modelling, like the house's other pictures. <paramref name="at"/> is the face's centre on the canvas.
    /// </summary>
    private void PaintedFace(Vector3 at)
    {
        Vector3 P(float x, float y, float lift = 0) => at + new Vector3(x, y, -lift);
        SceneNode Stroke(string name, float w, float h, string material, float x, float y) => Box(Portrait, name, w, h, 0.0008f, material, at.X + x, at.Y + y, at.Z);
        foreach (var side in new[] { -1, 1 })
        {
            string s = side < 0 ? "L" : "R";
            Stroke("Brow" + s, 0.024f, 0.0055f, "HallPaintBrow", side * 0.021f, 0.022f).Euler = new Vector3(0, 0, side * -8);
            Solid(Portrait, "Eye" + s, "sphere 0.0065 12 8", "HallPaintEye", P(side * 0.02f, 0.009f)).Scale = new Vector3(1.3f, 0.7f, 0.08f);
            Solid(Portrait, "Glint" + s, "sphere 0.0018 8 6", "Paper", P(side * 0.02f + 0.002f, 0.0105f, 0.0007f)).Scale = new Vector3(1, 1, 0.2f);
            Stroke("Lid" + s, 0.018f, 0.0025f, "HallSkinShade", side * 0.02f, 0.0145f);
            Solid(Portrait, "Cheek" + s, "sphere 0.011 12 8", "HallPaintCheek", P(side * 0.031f, -0.012f)).Scale = new Vector3(1, 0.75f, 0.04f);
        }
        Stroke("NoseShade", 0.0045f, 0.026f, "HallSkinShade", 0.006f, -0.003f);
        Stroke("NoseTip", 0.014f, 0.004f, "HallSkinShade", 0.002f, -0.017f);
        Solid(Portrait, "Moustache", "sphere 0.02 12 8", "HallPaintHair", P(0, -0.027f, 0.001f)).Scale = new Vector3(1.45f, 0.42f, 0.06f);
    }

    /// <summary>
    /// The small window in the bay's outer wall over the seat's west end, looking out at night: the moon
    /// low over the sea between torn clouds, two panes over two behind glazing bars, short curtains drawn back.
    /// </summary>
    private void LandingWindow(SceneNode landing)
    {
        // Turned to face into the bay: its local −z is the room side, local +x runs north.
        var window = Group(landing, "Window", -3.59f, LandingY + 0.9f, -3.0f, yaw: -90);
        const float w = 0.46f, h = 0.66f;
        Box(window, "Sky", w, h, 0.01f, "HallNightSky", 0, 0, 0);
        Box(window, "Sea", w, h * 0.22f, 0.004f, "HallNightSea", 0, -h * 0.39f, -0.006f);
        Box(window, "MoonPath", 0.03f, h * 0.2f, 0.002f, "Moon", -0.11f, -h * 0.39f, -0.009f);
        Solid(window, "Moon", "cylinder 0.04 0.004 24", "Moon", new Vector3(-0.11f, 0.13f, -0.008f), new Vector3(90, 0, 0));
        foreach (var (name, x, y, width) in new[] { ("CloudHigh", -0.1f, 0.22f, 0.3f), ("CloudLow", 0.14f, -0.02f, 0.22f), ("CloudFar", -0.12f, -0.1f, 0.18f) })
            Solid(window, name, "sphere 0.5 16 10", "Cloud", new Vector3(x, y, -0.008f)).Scale = new Vector3(width, width * 0.22f, 0.004f);
        // The casement: frame, one upright and one cross bar, a deep sill to lean on.
        foreach (var (name, sx, sy, x, y) in new[]
        {
            ("FrameTop", w + 0.08f, 0.04f, 0f, h / 2 + 0.02f), ("FrameBottom", w + 0.08f, 0.04f, 0f, -h / 2 - 0.02f),
            ("FrameNorth", 0.04f, h, w / 2 + 0.02f, 0f), ("FrameSouth", 0.04f, h, -w / 2 - 0.02f, 0f),
        })
            Box(window, name, sx, sy, 0.03f, "DarkWood", x, y, -0.015f);
        Box(window, "Bar", 0.018f, h, 0.025f, "DarkWood", 0, 0, -0.015f);
        Box(window, "CrossBar", w, 0.018f, 0.025f, "DarkWood", 0, 0.04f, -0.015f);
        Box(window, "Sill", w + 0.14f, 0.035f, 0.12f, "DarkWood", 0, -h / 2 - 0.055f, -0.06f);
        // Curtains drawn back to either side, on a brass rod.
        Box(window, "CurtainNorth", 0.1f, h + 0.12f, 0.025f, "Curtain", w / 2 + 0.09f, -0.02f, -0.03f);
        Box(window, "CurtainSouth", 0.1f, h + 0.12f, 0.025f, "Curtain", -w / 2 - 0.09f, -0.02f, -0.03f);
        Box(window, "CurtainRod", w + 0.34f, 0.018f, 0.018f, "Brass", 0, h / 2 + 0.1f, -0.04f);
    }

    private void Lights()
    {
        var l = Group(Root, "Lights");
        // A cool, dim hall at night: the lantern light over the runner, a warm lamp glow by the clock,
        // a cold spill from the fanlight, and the landing's candle, which wavers.
        PointLight(l, "PendantLight", new Vector3(0.5f, 2.35f, -5.3f), "#ffd8a8", 1.7f, 4.6f, LightMask);
        PointLight(l, "ClockLight", new Vector3(1.9f, 1.9f, -5.6f), "#ffc88c", 1.1f, 2.8f, LightMask);
        PointLight(l, "DoorLight", new Vector3(0.5f, 2.2f, -7.2f), "#b8c6e8", 0.8f, 2.6f, LightMask);
        PointLight(l, "NorthLight", new Vector3(0.2f, 2.1f, -3.4f), "#ffd2a0", 0.9f, 2.6f, LightMask);
        PointLight(l, "GateLight", new Vector3(-1.3f, 1.5f, -7.3f), "#ffd2a0", 0.7f, 1.8f, LightMask);
        PointLight(l, "StairLight", new Vector3(-2.8f, 2.6f, -5.7f), "#ffcc98", 0.9f, 3.0f, LightMask);
        PointLight(l, "SconceLight", new Vector3(-3.3f, LandingY + 1.35f, -2.9f), "#ffb870", 1.3f, 2.2f, LightMask)
            .Component("LightFlicker", new JsonObject { ["flickerIntensity"] = 0.3f, ["flickerSpeed"] = 3.1f });
        // The sconce's glow up under the landing's ceiling, so the hatch and its ring can be made out.
        PointLight(l, "LandingLight", new Vector3(-2.7f, 2.8f, -3.5f), "#ffc890", 1.5f, 1.9f, LightMask);
        DirectionalLight(l, "MoonFill", new Vector3(28, 20, 0), "#8aa2d8", 0.25f, LightMask);
    }
}
