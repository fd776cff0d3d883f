using Keyhole.Engine;

namespace Keyhole.Game.Stage;

/// <summary>
/// The scene objects a room's tap area stands for. While other objects hide them from the room's
/// viewpoint (an open door in front of a globe), the area is off: it is not drawn, takes no press,
/// and a press that reaches it anyway does nothing.
/// </summary>
public class TouchAreaTarget : Component
{
    public List<SceneObject> targets = [];
    /// <summary>The area is off while less than this share of its objects can be seen.</summary>
    public float minimumVisibleShare = 0.25f;
}
