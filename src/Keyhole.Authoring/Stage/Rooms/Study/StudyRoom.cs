using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.Build;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The study: a 4 × 3 × 5 m room (x −2..2, y 0..3, z −2.5..2.5). North holds the writing desk under
/// the window, east the locked cabinet, south the door and a bookcase, west the fireplace.
/// </summary>
public sealed class StudyRoom
{
    public SceneNode Root { get; }
    public SceneNode Desk { get; private set; } = null!;
    public SceneNode DeskTop { get; private set; } = null!;
    public SceneNode Drawer { get; private set; } = null!;
    public SceneNode DrawerFront { get; private set; } = null!;
    public SceneNode DrawerNote { get; private set; } = null!;
    public SceneNode DrawerLoupe { get; private set; } = null!;
    /// <summary>The tall clock's hood key, hanging from the strongbox's handle in the cabinet (placed with the strongbox).</summary>
    public SceneNode HoodKey { get; set; } = null!;
    public SceneNode DeskWatch { get; private set; } = null!;
    public SceneNode DeskLamp { get; private set; } = null!;
    public SceneNode Window { get; private set; } = null!;
    public SceneNode Picture { get; private set; } = null!;
    public SceneNode Cabinet { get; private set; } = null!;
    public SceneNode CabinetDoor { get; private set; } = null!;
    public SceneNode CabinetDoorPanel { get; private set; } = null!;
    public SceneNode CabinetKnob { get; private set; } = null!;
    public SceneNode Letter { get; private set; } = null!;
    public SceneNode Plant { get; private set; } = null!;
    public SceneNode Door { get; private set; } = null!;
    /// <summary>The study door's leaf on its hinges, and the keyhole the latchkey turns in.</summary>
    public SceneNode DoorLeaf { get; private set; } = null!;
    public SceneNode DoorKeyhole { get; private set; } = null!;
    /// <summary>The hinge side of the door, in the door's frame (west, the room's left seen from inside).</summary>
    public const float DoorHingeX = 0.43f;
    /// <summary>How far the door swings open into the hall.</summary>
    public const float DoorOpenYaw = -100f;
    public SceneNode Bookcase { get; private set; } = null!;
    public SceneNode Fireplace { get; private set; } = null!;
    public SceneNode MantelClock { get; private set; } = null!;
    public SceneNode WatchStand { get; private set; } = null!;
    public SceneNode StandWatch { get; private set; } = null!;
    public SceneNode Globe { get; private set; } = null!;
    public SceneNode GlobeSpin { get; private set; } = null!;

    /// <summary>Where (bookcase x) the gap on the second shelf and the four volumes on the third begin.</summary>
    public float ShelfGapX { get; private set; } = float.NaN;
    public float VolumesX { get; private set; } = float.NaN;
    public const float ShelfGapFrom = 0.02f, ShelfGapWidth = 0.17f, VolumesFrom = -0.02f, VolumesWidth = 0.25f;

    /// <summary>Drawer travel when pulled out (towards the viewer, −z).</summary>
    public const float DrawerTravel = 0.28f;
    public const float CabinetDoorOpenYaw = 105f;

    public StudyRoom()
    {
        Root = new SceneNode("Study");
        Shell();
        NorthWall();
        EastWall();
        SouthWall();
        WestWall();
        Lights();
    }

    private void Shell()
    {
        var s = Group(Root, "Shell");
        Box(s, "Floor", 4, 0.1f, 5, "Floor", 0, -0.05f, 0);
        Box(s, "Ceiling", 4, 0.1f, 5, "Ceiling", 0, 3.05f, 0);
        Box(s, "NorthWall", 4, 3, 0.1f, "WallpaperShort", 0, 1.5f, 2.55f);
        // The south wall leaves the doorway open: the hall lies behind the door.
        Box(s, "SouthWall", 2.32f, 3, 0.1f, "WallpaperShort", -0.84f, 1.5f, -2.55f);
        Box(s, "SouthWallEast", 0.82f, 3, 0.1f, "WallpaperShort", 1.59f, 1.5f, -2.55f);
        Box(s, "SouthWallOver", 0.86f, 0.96f, 0.1f, "WallpaperShort", 0.75f, 2.52f, -2.55f);
        Box(s, "EastWall", 0.1f, 3, 5, "WallpaperLong", 2.05f, 1.5f, 0);
        Box(s, "WestWall", 0.1f, 3, 5, "WallpaperLong", -2.05f, 1.5f, 0);
        // Panelling below the dado rail, skirting and a cornice along every wall.
        foreach (var (name, len, pos, alongZ) in new (string, float, Vector3, bool)[]
        {
            ("North", 4, new(0, 0, 2.5f), false), ("South", 2.32f, new(-0.84f, 0, -2.5f), false), ("SouthEast", 0.82f, new(1.59f, 0, -2.5f), false),
            ("East", 5, new(2, 0, 0), true), ("West", 5, new(-2, 0, 0), true),
        })
        {
            float inward = alongZ ? -MathF.Sign(pos.X) : -MathF.Sign(pos.Z);
            Vector3 At(float depth, float y) => alongZ ? new Vector3(pos.X + inward * depth, y, 0) : new Vector3(pos.X, y, pos.Z + inward * depth);
            string Mesh(float h, float d) => alongZ ? BoxMesh(d, h, len) : BoxMesh(len, h, d);
            // The lower panelling and rails stop at the doorway's casing; the cornice runs on above it.
            Solid(s, name + "Wainscot", Mesh(0.9f, 0.02f), alongZ ? "Wainscot" : "WainscotShort", At(0.01f, 0.45f));
            Solid(s, name + "DadoRail", Mesh(0.05f, 0.04f), "Trim", At(0.02f, 0.92f));
            Solid(s, name + "Skirting", Mesh(0.14f, 0.04f), "Trim", At(0.03f, 0.07f));
            if (name == "South") Solid(s, name + "Cornice", BoxMesh(4, 0.1f, 0.06f), "Trim", At(0.03f, 2.95f) with { X = 0 });
            else if (name != "SouthEast") Solid(s, name + "Cornice", Mesh(0.1f, 0.06f), "Trim", At(0.03f, 2.95f));
        }
        Box(s, "Rug", 2.2f, 0.012f, 1.6f, "Rug", 0, 0.006f, 0.1f);

        // A pendant lamp over the rug.
        var pendant = Group(s, "Pendant", 0, 0, 0.2f);
        Solid(pendant, "Rod", "cylinder 0.008 0.5 8", "BrassDark", new Vector3(0, 2.75f, 0));
        Solid(pendant, "Rose", "cylinder 0.06 0.03 16", "BrassDark", new Vector3(0, 2.985f, 0));
        Solid(pendant, "Shade", "cone 0.2 0.16 24", "LampShade", new Vector3(0, 2.44f, 0));
        Solid(pendant, "Bulb", "sphere 0.045 12 8", "Bulb", new Vector3(0, 2.37f, 0));
    }

    private void NorthWall()
    {
        var n = Group(Root, "North");
        // Window above the desk: a night sky behind glazing bars.
        Window = Group(n, "Window", 0, 1.8f, 2.5f);
        Box(Window, "Sky", 1.0f, 1.2f, 0.02f, "NightGlass", 0, 0, -0.005f);
        Box(Window, "FrameTop", 1.12f, 0.06f, 0.08f, "DarkWood", 0, 0.63f, -0.04f);
        Box(Window, "FrameBottom", 1.12f, 0.06f, 0.08f, "DarkWood", 0, -0.63f, -0.04f);
        Box(Window, "FrameLeft", 0.06f, 1.32f, 0.08f, "DarkWood", -0.53f, 0, -0.04f);
        Box(Window, "FrameRight", 0.06f, 1.32f, 0.08f, "DarkWood", 0.53f, 0, -0.04f);
        Box(Window, "BarV", 0.025f, 1.2f, 0.03f, "DarkWood", 0, 0, -0.03f);
        Box(Window, "BarH", 1.0f, 0.025f, 0.03f, "DarkWood", 0, 0.1f, -0.03f);
        Box(Window, "Sill", 1.24f, 0.04f, 0.16f, "DarkWood", 0, -0.68f, -0.08f);
        Solid(Window, "Moon", "cylinder 0.045 0.004 24", "Moon", new Vector3(0.27f, 0.36f, -0.02f), new Vector3(90, 0, 0));
        // Night clouds drifting across the panes, with the moon in a gap between them.
        var clouds = new (float x, float y, float w)[]
        {
            (-0.32f, 0.44f, 0.34f), (-0.1f, 0.5f, 0.26f), (0.05f, 0.25f, 0.3f), (0.22f, 0.19f, 0.22f), (0.44f, 0.5f, 0.2f),
            (-0.34f, -0.02f, 0.3f), (-0.14f, -0.08f, 0.22f), (0.32f, -0.2f, 0.34f), (0.1f, -0.26f, 0.22f), (-0.25f, -0.42f, 0.3f),
        };
        for (int i = 0; i < clouds.Length; i++)
            Solid(Window, $"Cloud{i}", "sphere 0.5 16 10", "Cloud", new Vector3(clouds[i].x, clouds[i].y, -0.016f)).Scale = new Vector3(clouds[i].w, clouds[i].w * 0.3f, 0.004f);
        Box(Window, "CurtainLeft", 0.34f, 1.75f, 0.04f, "Curtain", -0.74f, -0.12f, -0.12f);
        Box(Window, "CurtainRight", 0.34f, 1.75f, 0.04f, "Curtain", 0.74f, -0.12f, -0.12f);
        Box(Window, "CurtainRail", 1.9f, 0.03f, 0.03f, "Brass", 0, 0.78f, -0.12f);

        // The writing desk: 1.3 × 0.62 m, 0.75 m high, one drawer under the top.
        Desk = Group(n, "Desk", 0, 0, 2.14f);
        DeskTop = Furniture.TopOnLegs(Desk, Furniture.Facing.MinusZ, "Walnut", across: 1.3f, back: 0.62f, thickness: 0.04f, height: 0.75f,
            leg: 0.05f, legAcross: 0.6f, legBack: 0.26f);
        Box(Desk, "ApronLeft", 0.33f, 0.16f, 0.02f, "Walnut", -0.44f, 0.63f, -0.28f);
        Box(Desk, "ApronRight", 0.33f, 0.16f, 0.02f, "Walnut", 0.44f, 0.63f, -0.28f);
        Box(Desk, "ApronBack", 1.2f, 0.16f, 0.02f, "Walnut", 0, 0.63f, 0.28f);
        Box(Desk, "ApronSideL", 0.02f, 0.16f, 0.56f, "Walnut", -0.6f, 0.63f, 0);
        Box(Desk, "ApronSideR", 0.02f, 0.16f, 0.56f, "Walnut", 0.6f, 0.63f, 0);
        Box(Desk, "DrawerRunner", 0.56f, 0.015f, 0.56f, "DrawerInside", 0, 0.543f, 0);

        (Drawer, DrawerFront) = Furniture.Drawer(Desk, Furniture.Facing.MinusZ, new Vector3(0, 0.625f, -0.27f), new Vector3(0.54f, 0.15f, 0.022f), "Walnut",
            new(Width: 0.5f, Depth: 0.48f, Floor: 0.012f, FloorAt: -0.065f, Wall: 0.012f, WallHeight: 0.12f, WallAt: 0.245f, Back: true), "DrawerInside");
        Solid(Drawer, "Pull", "cylinder 0.018 0.03 16", "Brass", new Vector3(0, 0, -0.025f), Furniture.Facing.MinusZ.AlongDepth);
        Box(Drawer, "PullPlate", 0.09f, 0.05f, 0.004f, "BrassDark", 0, 0, -0.012f);
        DrawerNote = Group(Drawer, "Note", 0.04f, -0.056f, 0.16f, yaw: 12);
        Box(DrawerNote, "Sheet", 0.2f, 0.003f, 0.26f, "PaperAged", 0, 0, 0);
        for (int i = 0; i < 5; i++) Box(DrawerNote, $"Line{i}", 0.15f - (i == 4 ? 0.06f : 0), 0.001f, 0.006f, "Ink", -0.005f - (i == 4 ? 0.03f : 0), 0.002f, 0.08f - i * 0.035f);
        // On the note, a watchmaker's loupe lying on its side: a dark cup with a brass ring round its lens.
        DrawerLoupe = Group(Drawer, "Loupe", 0.02f, -0.032f, 0.17f, yaw: -30);
        DrawerLoupe.Scale = new Vector3(1.3f);
        Solid(DrawerLoupe, "Cup", "cone 0.022 0.03 20", "DarkWood", new Vector3(0, 0, 0.005f), new Vector3(90, 0, 0));
        Solid(DrawerLoupe, "Ring", "cylinder 0.024 0.006 24", "Brass", new Vector3(0, 0, -0.012f), new Vector3(90, 0, 0));
        Solid(DrawerLoupe, "Lens", "cylinder 0.02 0.002 24", "Glass", new Vector3(0, 0, -0.0155f), new Vector3(90, 0, 0));

        // On the desk: the lamp (the room's key light), books, papers, an inkwell and the watch.
        DeskLamp = Group(Desk, "Lamp", -0.42f, 0.75f, 0.12f);
        Solid(DeskLamp, "Base", "cylinder 0.08 0.02 24", "BrassDark", new Vector3(0, 0.01f, 0));
        Solid(DeskLamp, "Stem", "cylinder 0.011 0.34 12", "Brass", new Vector3(0, 0.18f, 0));
        Solid(DeskLamp, "Shade", "cone 0.15 0.17 32", "LampShade", new Vector3(0, 0.38f, 0));
        Solid(DeskLamp, "Bulb", "sphere 0.035 12 8", "Bulb", new Vector3(0, 0.32f, 0));
        Box(Desk, "BookA", 0.16f, 0.045f, 0.23f, "BookRed", 0.45f, 0.7725f, 0.14f);
        Box(Desk, "BookB", 0.15f, 0.035f, 0.21f, "BookGreen", 0.45f, 0.8125f, 0.14f).Euler = new Vector3(0, 9, 0);
        Box(Desk, "BookC", 0.14f, 0.03f, 0.2f, "BookOchre", 0.44f, 0.845f, 0.15f).Euler = new Vector3(0, -6, 0);
        Box(Desk, "Papers", 0.21f, 0.004f, 0.297f, "Paper", -0.1f, 0.752f, 0.05f).Euler = new Vector3(0, -8, 0);
        Box(Desk, "PapersB", 0.21f, 0.004f, 0.297f, "PaperAged", -0.07f, 0.756f, 0.08f).Euler = new Vector3(0, 5, 0);
        var ink = Group(Desk, "Inkwell", 0.16f, 0.75f, 0.2f);
        Solid(ink, "Pot", "cylinder 0.03 0.05 16", "Glass", new Vector3(0, 0.025f, 0));
        Solid(ink, "Ink", "cylinder 0.025 0.03 16", "Ink", new Vector3(0, 0.016f, 0));
        Solid(ink, "Cap", "cylinder 0.018 0.012 16", "Brass", new Vector3(0, 0.056f, 0));
        Solid(ink, "Quill", "cylinder 0.004 0.26 6", "PaperAged", new Vector3(0.03f, 0.1f, 0.02f), new Vector3(0, 0, -28));
        // A leather pad with the pocket watch lying on it.
        Box(Desk, "Blotter", 0.42f, 0.006f, 0.3f, "Velvet", 0.12f, 0.753f, -0.08f);
        DeskWatch = Group(Desk, "Watch", 0.18f, 0.758f, -0.1f, yaw: -20);
        Solid(DeskWatch, "Case", "cylinder 0.032 0.012 32", "Brass", new Vector3(0, 0.006f, 0));
        Solid(DeskWatch, "Face", "cylinder 0.027 0.002 32", "ClockFace", new Vector3(0, 0.0125f, 0));
        Dials.Face(DeskWatch, 0.027f, 0.0135f);
        Solid(DeskWatch, "Crown", "cylinder 0.006 0.01 12", "Brass", new Vector3(0, 0.006f, 0.037f), new Vector3(90, 0, 0));
        Box(DeskWatch, "Bow", 0.016f, 0.004f, 0.012f, "Brass", 0, 0.006f, 0.046f);
        for (int i = 0; i < 6; i++)
            Solid(DeskWatch, $"Chain{i}", "sphere 0.0035 8 6", "BrassDark", new Vector3(0.008f * i - 0.004f * i * i * 0.1f, 0.003f, 0.054f + 0.011f * i));

        // A chair pushed to one side and a framed picture on the wall.
        var chair = Group(n, "Chair", -0.95f, 0, 1.55f, yaw: 28);
        Furniture.TopOnLegs(chair, Furniture.Facing.MinusZ, "Walnut", across: 0.44f, back: 0.42f, thickness: 0.04f, height: 0.48f,
            leg: 0.035f, legAcross: 0.19f, legBack: 0.18f, top: "Seat");
        Box(chair, "PostL", 0.035f, 0.5f, 0.035f, "Walnut", -0.19f, 0.73f, 0.18f);
        Box(chair, "PostR", 0.035f, 0.5f, 0.035f, "Walnut", 0.19f, 0.73f, 0.18f);
        Box(chair, "BackRail", 0.42f, 0.09f, 0.03f, "Walnut", 0, 0.93f, 0.18f);
        Box(chair, "BackSlat", 0.08f, 0.34f, 0.02f, "Walnut", 0, 0.72f, 0.18f);
        Box(chair, "Cushion", 0.38f, 0.03f, 0.36f, "Velvet", 0, 0.495f, -0.01f);

        Picture = Group(n, "Picture", -1.12f, 1.7f, 2.5f);
        Box(Picture, "Frame", 0.4f, 0.52f, 0.03f, "FrameGold", 0, 0, -0.015f);
        Landscape(Picture, 0.32f, 0.44f, -0.032f);
        HarbourTown(Picture, 0.32f, 0.44f, -0.034f);
        Box(Picture, "Wire", 0.004f, 0.22f, 0.004f, "BrassDark", 0, 0.4f, -0.004f);

        // A globe on a stand in the north-east corner.
        Globe = Group(n, "Globe", 1.08f, 0, 2.1f);
        Solid(Globe, "Foot", "cylinder 0.16 0.03 24", "DarkWood", new Vector3(0, 0.015f, 0));
        Solid(Globe, "Pillar", "cylinder 0.025 0.8 12", "DarkWood", new Vector3(0, 0.42f, 0));
        var tilt = new SceneNode("Ball", Globe) { Position = new Vector3(0, 1.02f, 0), Euler = new Vector3(0, 0, 23) };
        // The ball turns about its own tilted axis.
        var ball = new SceneNode("Spin", tilt);
        GlobeSpin = ball;
        Solid(ball, "Sphere", "sphere 0.2 32 20", "PaperAged", Vector3.Zero);
        // Land on the side that faces the room, and the harbour towns on its coasts ringed in pencil.
        foreach (var (name, lat, lon, r) in new (string, float, float, float)[]
            { ("LandA", 28, -150, 0.075f), ("LandB", -8, -178, 0.06f), ("LandC", 42, 170, 0.05f), ("LandD", -30, -140, 0.045f) })
            OnSphere(ball, name, 0.2f - 0.006f, lat, lon, "sphere 1 20 12", "MapLand").Scale = new Vector3(r, 0.012f, r * 0.8f);
        foreach (var (name, lat, lon) in new (string, float, float)[] { ("TownA", 12, -160), ("TownB", 34, -178), ("TownC", -22, -156) })
        {
            OnSphere(ball, name + "Ring", 0.2035f, lat, lon, "cylinder 0.022 0.002 24", "Pencil");
            OnSphere(ball, name + "Inside", 0.2045f, lat, lon, "cylinder 0.016 0.002 24", "PaperAged");
            OnSphere(ball, name, 0.2055f, lat, lon, "cylinder 0.005 0.002 12", "Ink");
        }
        Solid(Globe, "Meridian", "cylinder 0.215 0.012 32", "Brass", new Vector3(0, 1.02f, 0), new Vector3(90, 0, 23));
    }

    private void EastWall()
    {
        var e = Group(Root, "East");
        // The cabinet: 0.9 m wide, 1.85 m tall, 0.45 m deep, its front facing west (−x).
        Cabinet = Group(e, "Cabinet", 1.755f, 0, 0.75f, yaw: 90);
        // Local frame: x along the wall (towards −z in the room), z into the wall; the front is at local z = −0.225.
        Box(Cabinet, "Plinth", 0.92f, 0.1f, 0.46f, "DarkWood", 0, 0.05f, 0);
        Box(Cabinet, "SideL", 0.03f, 1.72f, 0.45f, "WalnutPanel", -0.435f, 0.96f, 0);
        Box(Cabinet, "SideR", 0.03f, 1.72f, 0.45f, "WalnutPanel", 0.435f, 0.96f, 0);
        Box(Cabinet, "Back", 0.84f, 1.72f, 0.02f, "DrawerInside", 0, 0.96f, 0.215f);
        Box(Cabinet, "Bottom", 0.84f, 0.03f, 0.43f, "Walnut", 0, 0.115f, 0);
        Box(Cabinet, "Middle", 0.84f, 0.03f, 0.43f, "Walnut", 0, 0.72f, 0);
        Box(Cabinet, "ShelfA", 0.84f, 0.02f, 0.4f, "Walnut", 0, 1.22f, 0.01f);
        Box(Cabinet, "Top", 0.84f, 0.03f, 0.43f, "Walnut", 0, 1.8f, 0);
        Box(Cabinet, "Cornice", 0.98f, 0.07f, 0.5f, "DarkWood", 0, 1.85f, -0.01f);
        // The two lower fronts meet at a hairline seam: a wider gap shows the dark inside as a bar.
        Box(Cabinet, "DrawerL", 0.416f, 0.56f, 0.02f, "WalnutPanel", -0.21f, 0.42f, -0.215f);
        Box(Cabinet, "DrawerR", 0.416f, 0.56f, 0.02f, "WalnutPanel", 0.21f, 0.42f, -0.215f);
        Solid(Cabinet, "KnobL", "sphere 0.02 12 8", "Brass", new Vector3(-0.06f, 0.42f, -0.235f));
        Solid(Cabinet, "KnobR", "sphere 0.02 12 8", "Brass", new Vector3(0.06f, 0.42f, -0.235f));
        // Inside, on the shelves: a candle, a small bottle and the letter.
        Solid(Cabinet, "Candle", "cylinder 0.025 0.16 12", "Paper", new Vector3(-0.28f, 0.815f, 0.05f));
        Solid(Cabinet, "Bottle", "cylinder 0.035 0.14 16", "Glass", new Vector3(0.3f, 0.805f, 0.08f));
        Solid(Cabinet, "BottleCork", "cylinder 0.014 0.03 8", "DarkWood", new Vector3(0.3f, 0.89f, 0.08f));
        Box(Cabinet, "OldBooks", 0.3f, 0.2f, 0.16f, "BookBlue", -0.2f, 1.33f, 0.08f);
        Letter = Group(Cabinet, "Letter", 0.05f, 0.74f, 0.12f);
        Box(Letter, "Envelope", 0.24f, 0.006f, 0.16f, "Paper", 0, 0, 0).Euler = new Vector3(0, 8, 0);
        Solid(Letter, "Seal", "cylinder 0.018 0.006 16", "Ember", new Vector3(0.01f, 0.005f, 0));

        // The upper door, hinged on its left edge (local x = −0.42).
        CabinetDoor = Group(Cabinet, "DoorPivot", -0.42f, 0, -0.235f);
        var doorRoot = CabinetDoor;
        CabinetDoorPanel = Box(doorRoot, "Door", 0.84f, 1.06f, 0.025f, "WalnutPanel", 0.42f, 1.26f, 0);
        Box(doorRoot, "PanelInset", 0.64f, 0.84f, 0.012f, "Walnut", 0.42f, 1.26f, -0.016f);
        Box(doorRoot, "LockPlate", 0.05f, 0.11f, 0.004f, "Brass", 0.77f, 1.26f, -0.015f);
        Box(doorRoot, "Keyhole", 0.008f, 0.03f, 0.003f, "Keyhole", 0.77f, 1.24f, -0.018f);
        CabinetKnob = Group(doorRoot, "Knob", 0.77f, 1.3f, -0.02f);
        Solid(CabinetKnob, "Ball", "sphere 0.022 12 8", "Brass", new Vector3(0, 0, -0.012f));
        Solid(CabinetKnob, "Neck", "cylinder 0.008 0.02 8", "Brass", new Vector3(0, 0, 0), new Vector3(90, 0, 0));
        Box(doorRoot, "HingeTop", 0.02f, 0.08f, 0.03f, "BrassDark", 0, 1.7f, 0);
        Box(doorRoot, "HingeBottom", 0.02f, 0.08f, 0.03f, "BrassDark", 0, 0.82f, 0);

        // A side table with a plant, further along the wall.
        Plant = Group(e, "SideTable", 1.68f, 0, -0.22f);
        Solid(Plant, "Top", "cylinder 0.26 0.03 32", "Walnut", new Vector3(0, 0.65f, 0));
        Solid(Plant, "Leg", "cylinder 0.03 0.63 12", "Walnut", new Vector3(0, 0.32f, 0));
        Solid(Plant, "Foot", "cylinder 0.18 0.03 24", "Walnut", new Vector3(0, 0.015f, 0));
        Solid(Plant, "Pot", "cylinder 0.09 0.16 16", "Terracotta", new Vector3(0, 0.745f, 0));
        var leaves = new (float x, float y, float z, float r)[] { (0, 0.95f, 0, 0.13f), (0.09f, 0.9f, 0.05f, 0.09f), (-0.08f, 0.92f, -0.04f, 0.1f), (0.02f, 1.06f, -0.05f, 0.08f) };
        for (int i = 0; i < leaves.Length; i++) Solid(Plant, $"Leaves{i}", $"sphere {F(leaves[i].r)} 14 10", "Leaf", new Vector3(leaves[i].x, leaves[i].y, leaves[i].z));
        var mirror = Group(e, "Mirror", 1.985f, 1.65f, -0.22f, yaw: -90);
        Solid(mirror, "Frame", "cylinder 0.28 0.03 40", "FrameGold", Vector3.Zero, new Vector3(90, 0, 0));
        Solid(mirror, "Glass", "cylinder 0.24 0.032 40", "Mirror", new Vector3(0, 0, 0.002f), new Vector3(90, 0, 0));
        // In the glass: the small, lit shade of a lamp across the room, with its glow around it.
        Solid(mirror, "ReflectionGlow", "sphere 0.5 20 12", "ReflectedGlow", new Vector3(0.06f, -0.02f, 0.019f)).Scale = new Vector3(0.15f, 0.15f, 0.004f);
        Solid(mirror, "ReflectionShade", "cone 0.04 0.045 20", "LampShade", new Vector3(0.06f, -0.005f, 0.021f)).Scale = new Vector3(1, 1, 0.1f);
        Solid(mirror, "ReflectionBulb", "sphere 0.5 12 8", "Bulb", new Vector3(0.06f, -0.03f, 0.0215f)).Scale = new Vector3(0.016f, 0.016f, 0.002f);
        Solid(mirror, "ReflectionStem", BoxMesh(0.005f, 0.07f, 0.001f), "BrassDark", new Vector3(0.06f, -0.07f, 0.021f));
        Solid(mirror, "ReflectionBase", BoxMesh(0.04f, 0.008f, 0.001f), "BrassDark", new Vector3(0.06f, -0.105f, 0.021f));
    }

    private void SouthWall()
    {
        var s = Group(Root, "South");
        // The door, seen from inside: its face towards +z.
        Door = Group(s, "Door", 0.75f, 0, -2.5f);
        Box(Door, "CasingL", 0.08f, 2.12f, 0.04f, "Trim", -0.47f, 1.06f, 0.05f);
        Box(Door, "CasingR", 0.08f, 2.12f, 0.04f, "Trim", 0.47f, 1.06f, 0.05f);
        Box(Door, "CasingTop", 1.02f, 0.08f, 0.04f, "Trim", 0, 2.1f, 0.05f);
        // The leaf hangs on hinges at its west edge (local +x, the left as the room sees it) and opens
        // away from the room, into the hall.
        DoorLeaf = Group(Door, "LeafPivot", DoorHingeX, 0, 0);
        float lx = -DoorHingeX;
        Box(DoorLeaf, "Leaf", 0.86f, 2.02f, 0.05f, "DoorWood", lx, 1.01f, 0.02f);
        for (int i = 0; i < 2; i++)
        {
            Box(DoorLeaf, $"PanelUpper{i}", 0.3f, 0.7f, 0.015f, "Trim", lx - 0.17f + i * 0.34f, 1.45f, 0.05f);
            Box(DoorLeaf, $"PanelLower{i}", 0.3f, 0.55f, 0.015f, "Trim", lx - 0.17f + i * 0.34f, 0.5f, 0.05f);
        }
        Box(DoorLeaf, "Escutcheon", 0.05f, 0.14f, 0.006f, "Brass", lx - 0.33f, 1.0f, 0.05f);
        DoorKeyhole = Box(DoorLeaf, "DoorKeyhole", 0.01f, 0.035f, 0.004f, "Keyhole", lx - 0.33f, 0.97f, 0.055f);
        Solid(DoorLeaf, "Handle", "sphere 0.03 16 10", "Brass", new Vector3(lx - 0.33f, 1.06f, 0.08f));
        // The hall side of the leaf, seen once the door stands open.
        Box(DoorLeaf, "BackPanel", 0.7f, 1.8f, 0.01f, "Trim", lx, 1.0f, -0.01f);
        Solid(DoorLeaf, "BackHandle", "sphere 0.03 16 10", "Brass", new Vector3(lx - 0.33f, 1.06f, -0.04f));
        for (int i = 0; i < 2; i++) Box(DoorLeaf, $"Hinge{i}", 0.02f, 0.1f, 0.03f, "BrassDark", 0.005f, 0.35f + i * 1.3f, 0.03f);

        // The bookcase: 1.0 × 2.0 × 0.32 m.
        Bookcase = Group(s, "Bookcase", -0.85f, 0, -2.33f);
        Box(Bookcase, "SideL", 0.03f, 2.0f, 0.32f, "Walnut", -0.485f, 1.0f, 0);
        Box(Bookcase, "SideR", 0.03f, 2.0f, 0.32f, "Walnut", 0.485f, 1.0f, 0);
        Box(Bookcase, "Back", 0.94f, 2.0f, 0.02f, "DrawerInside", 0, 1.0f, -0.15f);
        Box(Bookcase, "Crown", 1.04f, 0.05f, 0.35f, "DarkWood", 0, 2.02f, 0);
        var colours = new[] { "BookRed", "BookGreen", "BookBlue", "BookOchre", "DarkWood" };
        var rng = new Random(17);
        for (int shelf = 0; shelf < 5; shelf++)
        {
            float y = 0.05f + shelf * 0.42f;
            Box(Bookcase, $"Shelf{shelf}", 0.94f, 0.025f, 0.3f, "Walnut", 0, y, 0);
            float x = -0.45f;
            // The top shelf holds a shorter row under the crown.
            float tall = shelf == 4 ? 0.13f : 0.22f, spread = shelf == 4 ? 0.08f : 0.12f;
            int b = 0;
            while (x < 0.42f)
            {
                float w = 0.025f + (float)rng.NextDouble() * 0.03f, h = tall + (float)rng.NextDouble() * spread;
                // The gap of one missing book on the second shelf, and room for the four-volume set on the third.
                if (shelf == 1 && x >= ShelfGapFrom && float.IsNaN(ShelfGapX)) { ShelfGapX = x; x += ShelfGapWidth; b++; continue; }
                if (shelf == 2 && x >= VolumesFrom && float.IsNaN(VolumesX)) { VolumesX = x; x += VolumesWidth; b++; continue; }
                if (x + w > 0.45f) break;
                var book = Box(Bookcase, $"Book{shelf}_{b}", w, h, 0.2f + (float)rng.NextDouble() * 0.05f, colours[rng.Next(colours.Length)], x + w / 2, y + 0.0125f + h / 2, 0.0f);
                if (shelf == 2 && b == 6) book.Euler = new Vector3(0, 0, -12);
                x += w + 0.004f;
                b++;
            }
        }
        var sconce = Group(s, "Sconce", -0.2f, 1.85f, -2.5f);
        Box(sconce, "Plate", 0.08f, 0.16f, 0.012f, "Brass", 0, 0, 0.006f);
        Box(sconce, "Arm", 0.02f, 0.02f, 0.12f, "Brass", 0, -0.04f, 0.07f);
        Solid(sconce, "Cup", "cylinder 0.035 0.03 16", "Brass", new Vector3(0, -0.02f, 0.13f));
        Solid(sconce, "Shade", "cylinder 0.055 0.1 20", "LampShade", new Vector3(0, 0.06f, 0.13f));
        Solid(Bookcase, "Hourglass", "cylinder 0.04 0.14 12", "Glass", new Vector3(0.25f, 0.55f + 0.07f, 0.02f));
    }

    private void WestWall()
    {
        var w = Group(Root, "West");
        // The chimney breast with the fireplace, facing east (+x).
        Fireplace = Group(w, "Fireplace", -1.8f, 0, 0.3f, yaw: -90);
        // Local frame: x along the wall (towards −z in the room), z into the room is −z local... front at local z = −0.2.
        Box(Fireplace, "Breast", 1.6f, 3.0f, 0.4f, "Plaster", 0, 1.5f, 0);
        Box(Fireplace, "SurroundL", 0.22f, 1.1f, 0.08f, "Stone", -0.6f, 0.55f, -0.22f);
        Box(Fireplace, "SurroundR", 0.22f, 1.1f, 0.08f, "Stone", 0.6f, 0.55f, -0.22f);
        Box(Fireplace, "Lintel", 1.42f, 0.22f, 0.08f, "Stone", 0, 1.0f, -0.22f);
        Box(Fireplace, "Opening", 0.98f, 0.9f, 0.02f, "Soot", 0, 0.45f, -0.2f);
        Box(Fireplace, "Hearth", 1.6f, 0.04f, 0.4f, "Stone", 0, 0.02f, -0.38f);
        Box(Fireplace, "Mantel", 1.72f, 0.06f, 0.3f, "DarkWood", 0, 1.14f, -0.27f);
        Box(Fireplace, "Grate", 0.6f, 0.03f, 0.2f, "Iron", 0, 0.14f, -0.26f);
        // A low fire: a glowing bed of embers under two charred logs.
        Box(Fireplace, "EmberBed", 0.5f, 0.02f, 0.16f, "Ember", 0, 0.165f, -0.26f);
        Solid(Fireplace, "LogBack", "cylinder 0.05 0.5 12", "Soot", new Vector3(0, 0.2f, -0.22f), new Vector3(0, 0, 90));
        Solid(Fireplace, "LogFront", "cylinder 0.045 0.44 12", "DarkWood", new Vector3(0.03f, 0.21f, -0.3f), new Vector3(0, 12, 84));
        for (int i = 0; i < 5; i++)
            Solid(Fireplace, $"Ember{i}", "sphere 0.022 10 6", "Ember", new Vector3(-0.18f + i * 0.09f, 0.18f, -0.3f + (i % 2) * 0.05f));
        // On the mantel: a dome clock, a pair of candlesticks and the velvet watch stand.
        MantelClock = Group(Fireplace, "Clock", -0.35f, 1.17f, -0.28f);
        Box(MantelClock, "Plinth", 0.26f, 0.05f, 0.12f, "DarkWood", 0, 0.025f, 0);
        Box(MantelClock, "Case", 0.2f, 0.24f, 0.1f, "Walnut", 0, 0.17f, 0);
        // The dial stands up facing the room: its face normal turned towards the viewer, twelve at the top.
        var clockDial = new SceneNode("Dial", MantelClock) { Position = new Vector3(0, 0.19f, -0.05f), Euler = new Vector3(-90, 0, 0) };
        Solid(clockDial, "Bezel", "cylinder 0.08 0.012 32", "Brass", new Vector3(0, 0.002f, 0));
        Solid(clockDial, "Face", "cylinder 0.068 0.004 32", "ClockFace", new Vector3(0, 0.007f, 0));
        Dials.Face(clockDial, 0.068f, 0.009f);
        Solid(MantelClock, "Finial", "sphere 0.02 12 8", "Brass", new Vector3(0, 0.31f, 0));
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -0.72f : 0.72f;
            Solid(Fireplace, $"Candlestick{i}", "cylinder 0.022 0.18 12", "Brass", new Vector3(x, 1.26f, -0.3f));
            Solid(Fireplace, $"CandleBase{i}", "cylinder 0.045 0.015 16", "Brass", new Vector3(x, 1.178f, -0.3f));
            Solid(Fireplace, $"Candle{i}", "cylinder 0.014 0.12 10", "Paper", new Vector3(x, 1.41f, -0.3f));
            Solid(Fireplace, $"Flame{i}", "sphere 0.009 8 6", "Bulb", new Vector3(x, 1.48f, -0.3f));
        }
        WatchStand = Group(Fireplace, "WatchStand", 0.22f, 1.17f, -0.3f);
        Box(WatchStand, "Block", 0.12f, 0.03f, 0.09f, "DarkWood", 0, 0.015f, 0);
        Box(WatchStand, "Cushion", 0.1f, 0.075f, 0.03f, "Velvet", 0, 0.07f, 0.01f).Euler = new Vector3(-12, 0, 0);
        Box(WatchStand, "Hook", 0.006f, 0.03f, 0.006f, "Brass", 0, 0.12f, 0.005f);
        // The watch hanging on the stand: shown once the player puts it there.
        StandWatch = Group(WatchStand, "StandWatch", 0, 0.085f, -0.01f);
        StandWatch.Active = false;
        var standDial = new SceneNode("Dial", StandWatch) { Euler = new Vector3(-80, 0, 0) };
        Solid(standDial, "Case", "cylinder 0.032 0.012 32", "Brass", Vector3.Zero);
        Solid(standDial, "Face", "cylinder 0.027 0.002 32", "ClockFace", new Vector3(0, 0.0065f, 0));
        Dials.Face(standDial, 0.027f, 0.0075f);
        Box(StandWatch, "Bow", 0.016f, 0.012f, 0.004f, "Brass", 0, 0.038f, 0);

        // A painting above the mantel.
        var painting = Group(Fireplace, "Painting", 0, 1.85f, -0.2f);
        Box(painting, "Frame", 0.9f, 0.62f, 0.04f, "FrameGold", 0, 0, -0.02f);
        Landscape(painting, 0.78f, 0.5f, -0.042f);

    }

    /// <summary>A small painted landscape: sky, sea, a far shore and a pale sun, in a frame's opening.</summary>
    private static void Landscape(SceneNode frame, float w, float h, float z)
    {
        Box(frame, "Sky", w, h * 0.55f, 0.004f, "PaintSky", 0, h * 0.225f, z);
        Box(frame, "Sea", w, h * 0.3f, 0.004f, "PaintSea", 0, -h * 0.2f, z);
        Box(frame, "Shore", w, h * 0.15f, 0.004f, "PaintLand", 0, -h * 0.425f, z);
        Solid(frame, "Sun", $"cylinder {F(h * 0.07f)} 0.002 20", "PaintSun", new Vector3(w * 0.22f, h * 0.3f, z - 0.002f), new Vector3(90, 0, 0));
    }

    /// <summary>
    /// The harbour town along the painted shore, in four parts from left to right that each read by
    /// their shape: a round green hill, a row of houses with pitched roofs, a boat under sail on the
    /// water, and a tall tower with a clock; the painter's "E." in the corner.
    /// </summary>
    private static void HarbourTown(SceneNode frame, float w, float h, float z)
    {
        var town = Group(frame, "Town");
        float shore = -h * 0.35f;
        // The hill: a broad dome rising from the shore on the left, a lighter crest on top.
        Solid(town, "Hill", "cylinder 0.055 0.002 28", "Leaf", new Vector3(-w * 0.34f, shore, z + 0.0005f), new Vector3(90, 0, 0)).Scale = new Vector3(1, 1, 0.85f);
        Solid(town, "HillCrest", "cylinder 0.012 0.002 16", "PaintLand", new Vector3(-w * 0.34f + 0.01f, shore + 0.038f, z), new Vector3(90, 0, 0));
        var houses = new (float x, float hw, float hh, string wall)[]
        {
            (-0.058f, 0.022f, 0.032f, "PaintWall"), (-0.034f, 0.02f, 0.045f, "PaintWall"), (-0.01f, 0.022f, 0.03f, "PaintWall"),
        };
        for (int i = 0; i < houses.Length; i++)
        {
            var (x, hw, hh, wall) = houses[i];
            Box(town, $"House{i}", hw, hh, 0.002f, wall, x, shore + hh / 2, z);
            Box(town, $"Roof{i}", hw * 0.72f, hw * 0.72f, 0.002f, "PaintRoof", x, shore + hh, z - 0.0005f).Euler = new Vector3(0, 0, 45);
            Box(town, $"Door{i}", 0.005f, 0.009f, 0.001f, "Ink", x, shore + 0.0045f, z - 0.0012f);
        }
        // The near shore in front of the hill's foot, so that it rises as a dome.
        Box(town, "Foreshore", w, h * 0.15f, 0.002f, "PaintLand", 0, -h * 0.425f, z - 0.001f);
        // The boat out on the water: a dark hull, its mast and a pale sail.
        float sea = -h * 0.2f;
        Box(town, "Boat", 0.036f, 0.008f, 0.002f, "PaintRoof", w * 0.14f, sea, z);
        Box(town, "Mast", 0.002f, 0.034f, 0.002f, "Ink", w * 0.14f, sea + 0.02f, z - 0.0005f);
        Box(town, "Sail", 0.018f, 0.026f, 0.002f, "PaintWall", w * 0.14f + 0.011f, sea + 0.022f, z - 0.0008f);
        // The tower on the right: tall, with a roof and a clock face near the top.
        Box(town, "Tower", 0.016f, 0.1f, 0.002f, "PaintWall", w * 0.36f, shore + 0.05f, z);
        Box(town, "TowerTop", 0.022f, 0.016f, 0.002f, "PaintRoof", w * 0.36f, shore + 0.106f, z - 0.0005f);
        Solid(town, "TowerClock", "cylinder 0.006 0.002 16", "ClockFace", new Vector3(w * 0.36f, shore + 0.085f, z - 0.0009f), new Vector3(90, 0, 0));
        Solid(town, "TowerClockHub", "cylinder 0.0015 0.002 8", "Ink", new Vector3(w * 0.36f, shore + 0.085f, z - 0.0013f), new Vector3(90, 0, 0));
        // "E." in thin strokes: the upright, three arms and the full stop.
        var sign = Group(town, "Signature", w * 0.2f, -h * 0.44f, z - 0.0025f);
        Box(sign, "Upright", 0.0025f, 0.018f, 0.001f, "Ink", 0, 0, 0);
        for (int i = 0; i < 3; i++) Box(sign, $"Arm{i}", i == 1 ? 0.008f : 0.01f, 0.0025f, 0.001f, "Ink", i == 1 ? 0.004f : 0.005f, 0.00775f - i * 0.00775f, 0);
        Box(sign, "Stop", 0.003f, 0.003f, 0.001f, "Ink", 0.016f, -0.0075f, 0);
    }

    /// <summary>A part standing on a sphere at a latitude and longitude (degrees), its local y along the surface normal.</summary>
    private static SceneNode OnSphere(SceneNode ball, string name, float radius, float lat, float lon, string mesh, string material)
    {
        float la = lat * MathF.PI / 180, lo = lon * MathF.PI / 180;
        var normal = new Vector3(MathF.Cos(la) * MathF.Sin(lo), MathF.Sin(la), MathF.Cos(la) * MathF.Cos(lo));
        return Solid(ball, name, mesh, material, normal * radius, new Vector3(90 - lat, lon, 0));
    }

    private void Lights()
    {
        var l = Group(Root, "Lights");
        l.Component("SceneLighting", new JsonObject { ["AmbientColor"] = "#4a4048", ["AmbientIntensity"] = 0.5f });
        // Warm key from the desk lamp, a weaker warm pool from the pendant, the fire's glow, and a cool
        // moonlit fill through the window.
        PointLight(l, "DeskLampLight", new Vector3(-0.42f, 1.08f, 2.26f), "#ffc98a", 2.4f, 3.6f);
        PointLight(l, "PendantLight", new Vector3(0, 2.3f, 0.2f), "#ffd7a8", 1.5f, 5.5f);
        PointLight(l, "SconceLight", new Vector3(-0.2f, 1.95f, -2.25f), "#ffc890", 2.2f, 3.4f);
        // The fire's light wavers gently, on its own slow beat.
        PointLight(l, "FireLight", new Vector3(-1.56f, 0.32f, 0.3f), "#ff9a50", 1.5f, 2.8f)
            .Component("LightFlicker", new JsonObject { ["flickerIntensity"] = 0.45f, ["flickerSpeed"] = 2.2f });
        PointLight(l, "CabinetLight", new Vector3(0.6f, 2.2f, 0.8f), "#ffe0c0", 0.6f, 3.0f);
        DirectionalLight(l, "MoonFill", new Vector3(28, 200, 0), "#8aa2d8", 0.35f);
    }
}
