/*
 * Loads one room from JSON text and checks that its camera, light, renderer, collider and
 * animation player carry the authored values and work together. The text reaches the world through
 * InlineSource, which must be registered before LoadScene asks for the scene by name. Mesh and
 * material names in the text are resolved through the AssetTable. After the load the test casts a
 * ray and then runs frames by hand to play the animation.
 */
using System.Numerics;
using Keyhole.Engine;
using Keyhole.Engine.Serialization;

namespace Keyhole.Engine.Tests.Rendering;

/// <summary>The 3D components are authored in scene files like any other component.</summary>
public class SceneFileTests
{
    /// <summary>
    /// Keys under "fields" match member names of the component. "box", "wood" and "brass" are names
    /// that the asset table has to hold. The lift clip moves y from 1.5 to 3.5 in 2 seconds and
    /// starts only on the Go trigger.
    /// </summary>
    private const string Room = """
    {
      "name": "Room",
      "objects": [
        { "name": "Main Camera", "transform": { "position": [0, 1.5, -4] },
          "components": [ { "type": "Camera", "fields": { "FieldOfView": 45, "FarClip": 30, "Depth": 1, "CullingMask": 255, "BackgroundColor": "#102030" } } ] },
        { "name": "Sun", "components": [ { "type": "Light", "fields": { "Kind": "Spot", "Intensity": 0.3, "SpotAngle": 40, "Color": [1, 0.9, 0.8] } } ] },
        { "name": "Box", "layer": 8, "transform": { "position": [0, 1.5, 0] },
          "components": [
            { "type": "MeshRenderer", "fields": { "Mesh": "box", "Materials": ["wood", "brass"] } },
            { "type": "BoxCollider", "fields": { "Center": [0, 0.5, 0], "Size": [2, 1, 2] } },
            { "type": "AnimationPlayer", "fields": {
                "DefaultState": "idle",
                "Clips": [ { "Name": "lift", "Length": 2, "Tracks": [ { "Path": "", "Property": "LocalPosition", "Keys": [ { "Time": 0, "Value": [0, 1.5, 0, 0] }, { "Time": 2, "Value": [0, 3.5, 0, 0] } ] } ],
                             "Events": [ { "Time": 2, "Operation": "Lifted" } ] } ],
                "States": [ { "Name": "idle" }, { "Name": "lift", "Clip": "lift" } ],
                "Parameters": [ { "Name": "Go", "IsTrigger": true } ],
                "Transitions": [ { "From": "idle", "To": "lift", "When": "Trigger", "Parameter": "Go" } ] } }
          ] }
      ]
    }
    """;

    [Fact]
    public void Camera_light_renderer_collider_and_player_load_from_a_file_and_work()
    {
        var wood = new Material("wood"); var brass = new Material("brass");
        var assets = new AssetTable().Add("box", Primitives.Box(1, 1, 1)).Add("wood", wood).Add("brass", brass);
        // Half a second a frame, so the frame counts below translate directly into clip time.
        var host = new HeadlessHost(frameTime: 0.5f);
        var world = host.World;
        world.Scenes.AddSource(new InlineSource(new SceneLoader(assets), Room));
        world.Scenes.LoadScene("Room");

        // Single also proves that the file produced exactly one camera; the light below is checked
        // the same way.
        var cam = Camera.AllCameras(world).Single();
        Assert.Equal(45, cam.FieldOfView);
        Assert.Equal(30, cam.FarClip);
        Assert.Equal(Color.FromHex("#102030"), cam.BackgroundColor);
        var light = Light.AllLights(world).Single();
        Assert.Equal(LightKind.Spot, light.Kind);
        var box = world.Scenes.ActiveScene.Find("Box")!;
        Assert.Equal(new[] { wood, brass }, box.GetComponent<MeshRenderer>()!.Materials);

        // The collider spans y 1.5..2.5 (centre raised by 0.5) and z -1..1: a ray from z -4 meets it after 3.
        Assert.True(Engine.Physics.Raycast(world, new Ray(new Vector3(0, 1.8f, -4), Vector3.UnitZ), out var hit));
        Assert.Same(box, hit.SceneObject);
        Assert.Equal(3f, hit.Distance, 3);

        var player = box.GetComponent<AnimationPlayer>()!;
        host.RunFrames(1);
        Assert.Equal("idle", player.CurrentStateName);
        player.SetTrigger("Go");
        // The clip stops halfway, so its Lifted event at 2 s is not reached.
        host.RunFrames(3); // transition on the first frame, then 1.0 s of the 2 s clip
        Assert.Equal("lift", player.CurrentStateName);
        Assert.Equal(0.5f, player.NormalizedTime, 3);
        // Halfway from 1.5 to 3.5 is 2.5. The key replaces the authored position; added to it, the
        // result would be 4.
        Assert.Equal(2.5f, box.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Answers only to the name "Room" and returns null for any other, which tells the caller that
    /// this source has no such scene.
    /// </summary>
    private sealed class InlineSource(SceneLoader loader, string json) : ISceneSource
    {
        public Scene? Build(World world, string name) => name == "Room" ? loader.LoadScene(world, json, "Room.json", name) : null;
    }
}
