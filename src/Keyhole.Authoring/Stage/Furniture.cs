using System.Numerics;
using System.Text.Json.Nodes;
using static Keyhole.Authoring.Stage.Build;

namespace Keyhole.Authoring.Stage;

/// <summary>
/// The furniture every room builds the same way: a top on four square legs (a table, the workbench, a
/// chair's seat) and a drawer that slides out of a table's front. A piece is measured in its own terms,
/// across its front, up from the floor and back from its front; its <see cref="Facing"/> says which
/// axes of the parent those are.
/// </summary>
public static class Furniture
{
    /// <summary>Which way a piece's front looks in its parent, and how its corners and sides are named.</summary>
    public sealed class Facing
    {
        /// <summary>The front towards −z: across is x, from left to right; legs named "Leg" + L/R + F/B.</summary>
        public static readonly Facing MinusZ = new(depthAlongX: false, "L", "R", (across, depth) => across + depth);

        /// <summary>The front towards −x (against an east wall): across is z, from south to north; legs named "Leg" + F/B + S/N.</summary>
        public static readonly Facing MinusX = new(depthAlongX: true, "S", "N", (across, depth) => depth + across);

        private readonly bool _depthAlongX;
        private readonly string _first, _second;
        private readonly Func<string, string, string> _corner;

        private Facing(bool depthAlongX, string first, string second, Func<string, string, string> corner) =>
            (_depthAlongX, _first, _second, _corner) = (depthAlongX, first, second, corner);

        /// <summary>A point (or a size) of the piece in its parent's axes.</summary>
        public Vector3 Local(float across, float up, float back) => _depthAlongX ? new Vector3(back, up, across) : new Vector3(across, up, back);

        /// <summary>Out of the front, the way a drawer is pulled.</summary>
        public Vector3 Out => _depthAlongX ? new Vector3(-1, 0, 0) : new Vector3(0, 0, -1);

        /// <summary>The turn that lays a cylinder (upright by default) along the way a drawer is pulled.</summary>
        public Vector3 AlongDepth => _depthAlongX ? new Vector3(0, 0, 90) : new Vector3(90, 0, 0);

        /// <summary>The letter of the side towards the lower (<c>-1</c>) or the higher (<c>+1</c>) coordinate across the front.</summary>
        public string Side(int sign) => sign < 0 ? _first : _second;

        /// <summary>The name of the leg at that corner: across as <see cref="Side"/>, back −1 for the front pair.</summary>
        public string Leg(int across, int back) => "Leg" + _corner(Side(across), back < 0 ? "F" : "B");
    }

    /// <summary>
    /// A top whose upper face lies at <paramref name="height"/>, on four square legs from the floor to its
    /// underside, their middles at (±legAcross, ±legBack) from the piece's middle; the front pair first.
    /// </summary>
    public static SceneNode TopOnLegs(SceneNode piece, Facing facing, string material, float across, float back, float thickness, float height,
        float leg, float legAcross, float legBack, string top = "Top")
    {
        var t = Part(piece, top, material, facing.Local(across, thickness, back), facing.Local(0, height - thickness / 2, 0));
        float legHeight = height - thickness;
        foreach (int b in new[] { -1, 1 })
            foreach (int a in new[] { -1, 1 })
                Part(piece, facing.Leg(a, b), material, new Vector3(leg, legHeight, leg), facing.Local(a * legAcross, legHeight / 2, b * legBack));
        return t;
    }

    /// <summary>
    /// The box behind a drawer's front: its floor (<see cref="Width"/> across, <see cref="Depth"/> back, <see cref="Floor"/>
    /// thick, its middle <see cref="FloorAt"/> below the front's), two side walls (<see cref="Wall"/> thick,
    /// <see cref="WallHeight"/> high, their middles <see cref="WallAt"/> either side and 1 cm below the front's) and, if
    /// asked, a back wall. The box begins 1 cm behind the middle of the front.
    /// </summary>
    public sealed record DrawerBox(float Width, float Depth, float Floor, float FloorAt, float Wall, float WallHeight, float WallAt, bool Back = false);

    /// <summary>
    /// A drawer named "Drawer" whose front's middle is at <paramref name="at"/> in the parent: the front
    /// (<paramref name="front"/> across, high and thick), then its box. The pull and what lies inside are the room's own.
    /// </summary>
    public static (SceneNode Drawer, SceneNode Front) Drawer(SceneNode parent, Facing facing, Vector3 at, Vector3 front, string frontMaterial, DrawerBox box, string boxMaterial)
    {
        var drawer = Group(parent, "Drawer", at.X, at.Y, at.Z);
        var face = Part(drawer, "Front", frontMaterial, facing.Local(front.X, front.Y, front.Z), Vector3.Zero);
        const float gap = 0.01f, wallsBelow = -0.01f;
        float middle = gap + box.Depth / 2;
        Part(drawer, "Bottom", boxMaterial, facing.Local(box.Width, box.Floor, box.Depth), facing.Local(0, box.FloorAt, middle));
        foreach (int side in new[] { -1, 1 })
            Part(drawer, "Side" + facing.Side(side), boxMaterial, facing.Local(box.Wall, box.WallHeight, box.Depth), facing.Local(side * box.WallAt, wallsBelow, middle));
        if (box.Back)
            Part(drawer, "Back", boxMaterial, facing.Local(box.Width, box.WallHeight, box.Wall), facing.Local(0, wallsBelow, gap + box.Depth));
        return (drawer, face);
    }

    /// <summary>The drawer slides <paramref name="travel"/> out of its front when opened and back when closed, with the drawer's sound.</summary>
    public static void Slides(SceneNode drawer, Facing facing, float travel, float openTime, float closeTime) =>
        drawer.Component("ObjectAnimator", new JsonObject
        {
            ["_door1"] = ".", ["_openTime"] = openTime, ["_openSound"] = "drawer_slide", ["_closeTime"] = closeTime, ["_closeSound1"] = "drawer_slide",
            ["_useMoveDoor1"] = true, ["_toPositionDoor1"] = Json.Vec(drawer.Position + facing.Out * travel),
        });

    private static SceneNode Part(SceneNode parent, string name, string material, Vector3 size, Vector3 at) =>
        Box(parent, name, size.X, size.Y, size.Z, material, at.X, at.Y, at.Z);
}
