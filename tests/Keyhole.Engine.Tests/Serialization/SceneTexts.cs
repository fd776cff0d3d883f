/*
 * Supplies one scene as JSON text that brings together the value forms a scene file can hold:
 * nested objects, transforms and rects, records, lists, maps, colours, asset names, references and
 * calls with arguments. SceneSourceTests writes it to a file to see what the hooks find on
 * loading, and SceneWriterTests loads it, writes it and loads it again. Both compare against exact
 * values from the text, such as the two rooms, the name Cameras or the order of the pressed
 * entries, so a change here has to be matched there.
 */
namespace Keyhole.Engine.Tests.Serialization;

/// <summary>Scene files the loader tests share, written as authors would write them.</summary>
internal static class SceneTexts
{
    /// <summary>
    /// A path with a leading slash starts at the scene's roots, others at the owning object: from
    /// room01, ../../Props/Lamp climbs past Cameras to the roots and then down to Lamp, and a dot
    /// is the object itself. A # picks a component by type. The value of big is 2 to the 53rd plus
    /// 1, which a double cannot hold, so reading it as one would change it. The pressed entries run
    /// in order; the first six appear in the receiver's Calls in SceneWriterTests. Keep room02
    /// inactive, since a test expects Find to miss it.
    /// </summary>
    public const string Stage = """
    {
      "//": "a small stage: two viewpoints, a controller, a button that calls it",
      "name": "StageTest",
      "objects": [
        {
          "name": "Cameras",
          "transform": { "position": [0, 1.5, -2], "rotation": [10, 270, 0], "scale": [1, 1, 1] },
          "children": [
            {
              "name": "room01",
              "components": [
                { "type": "ViewpointFixture", "fields": { "leftRoomId": "room02", "moveType": 5, "objectToShow": "../../Props/Lamp" } }
              ]
            },
            {
              "name": "room02",
              "active": false,
              "layer": 3,
              "components": [
                { "type": "ViewpointFixture", "enabled": false, "fields": { "moveType": "Swing" } }
              ]
            }
          ]
        },
        {
          "name": "Stage",
          "components": [
            {
              "type": "StageFixture",
              "fields": {
                "//": "rooms are plain records; roomInfo points at a component elsewhere",
                "roomList": [
                  { "roomId": "room01", "roomInfo": "/Cameras/room01", "roomPosition": [1, 2, 3], "roomCameraFar": 40.5 },
                  { "roomId": "room02", "roomInfo": "/Cameras/room02#ViewpointFixture" }
                ],
                "_camerasTransform": "/Cameras",
                "_isAvailableTouch": true,
                "useAutoMove": true,
                "autoMoveRoomId": "room02",
                "kind": 1,
                "kindByName": "Lift",
                "tint": "#FF000080",
                "shade": [0, 0.5, 1],
                "facing": [0, 90, 0],
                "counts": [3, 1, 2],
                "names": ["a", "b"],
                "scores": { "gold": 3, "silver": 2 },
                "picture": "wall",
                "icon": "im_key",
                "gates": [
                  { "conditions": [ { "conditionId": "ke_door", "isExecuted": true }, { "conditionId": "sy_intro" } ] },
                  { "conditions": [] }
                ],
                "precise": 0.1,
                "big": 9007199254740993,
                "maybe": null,
                "firstView": "/Cameras/room01",
                "self": ".",
                "nothing": null,
                "anyReceiver": "/UI/Button",
                "pressed": [
                  { "target": "/UI/Button", "component": "ReceiverFixture", "operation": "ButtonClickForOpen" },
                  { "target": "/UI/Button", "component": "ReceiverFixture", "operation": "Say", "argument": "hello" },
                  { "target": "/UI/Button", "component": "ReceiverFixture", "operation": "SetCount", "argument": 4 },
                  { "target": "/UI/Button", "component": "ReceiverFixture", "operation": "SetKind", "argument": 5 },
                  { "target": "/UI/Button", "component": "ReceiverFixture", "operation": "Point", "argument": "/Props/Lamp" },
                  { "target": "/UI/Button", "component": "ReceiverFixture", "operation": "PointView", "argument": "/Cameras/room02" },
                  { "target": "/UI/Button", "component": "ReceiverFixture", "operation": "Volume", "argument": 8 },
                  { "target": "/Props/Lamp", "operation": "SetActive", "argument": false }
                ],
                "changed": [
                  { "target": "/UI/Button", "component": "ReceiverFixture", "operation": "SetLevel" },
                  { "target": "/UI/Button", "component": "ReceiverFixture", "operation": "SetLevel", "argument": 2.5 }
                ]
              }
            }
          ]
        },
        { "name": "Props", "children": [ { "name": "Lamp" } ] },
        {
          "name": "UI",
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "children": [
            {
              "name": "Button",
              "rect": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0], "anchoredPosition": [0, 120], "sizeDelta": [300, 90], "rotation": [0, 0, 15] },
              "components": [ { "type": "ReceiverFixture", "fields": { "Volume": 1 } } ]
            }
          ]
        }
      ]
    }
    """;
}
