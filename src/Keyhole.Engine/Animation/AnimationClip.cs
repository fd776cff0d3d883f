using System.Numerics;

namespace Keyhole.Engine;

/// <summary>What a clip track drives on its target object.</summary>
public enum ClipProperty
{
    /// <summary>Transform local position (x, y, z).</summary>
    LocalPosition,
    /// <summary>Transform local Euler angles in degrees (x, y, z), each angle interpolated on its own.</summary>
    LocalEulerAngles,
    /// <summary>Transform local scale (x, y, z).</summary>
    LocalScale,
    /// <summary>The object's own active flag: on when the value's x is at least 0.5.</summary>
    Active,
    /// <summary>A colour property of a material of the target's mesh renderer (r, g, b, a).</summary>
    MaterialColor,
    /// <summary>The intensity of the target's light (x).</summary>
    LightIntensity,
}

public enum KeyInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>Each key holds until the next one.</summary>
    Step,
}

[Serializable]
public sealed class ClipKey
{
    public float Time;
    /// <summary>x, y, z for vectors, r, g, b, a for colours, x alone for flags and numbers.</summary>
    public Vector4 Value;

    public ClipKey() { }
    public ClipKey(float time, Vector4 value) { Time = time; Value = value; }
    public ClipKey(float time, Vector3 value) { Time = time; Value = new Vector4(value, 0); }
    public ClipKey(float time, float value) { Time = time; Value = new Vector4(value, 0, 0, 0); }
    public ClipKey(float time, Color c) { Time = time; Value = new Vector4(c.R, c.G, c.B, c.A); }
}

/// <summary>Keys of one property of one object, found by a path relative to the player's object.</summary>
[Serializable]
public sealed class ClipTrack
{
    /// <summary>Slash-separated child names below the player's object; empty for the object itself.</summary>
    public string Path = "";
    public ClipProperty Property;
    /// <summary>For material colours: which material of the renderer and which of its colours.</summary>
    public int MaterialIndex;
    public string MaterialProperty = Material.BaseColor;
    public KeyInterpolation Interpolation = KeyInterpolation.Linear;
    /// <summary>In time order.</summary>
    public List<ClipKey> Keys = new();

    /// <summary>The value at a time: the first key before it, the last after it.</summary>
    public Vector4 Evaluate(float time)
    {
        if (Keys.Count == 0) return default;
        if (time <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Count; i++)
        {
            var k = Keys[i];
            if (time < k.Time)
            {
                var p = Keys[i - 1];
                if (Interpolation == KeyInterpolation.Step || k.Time <= p.Time) return p.Value;
                return Vector4.Lerp(p.Value, k.Value, (time - p.Time) / (k.Time - p.Time));
            }
        }
        return Keys[^1].Value;
    }
}

/// <summary>An operation called, when playback passes <see cref="Time"/>, on every component of the player's object that has it.</summary>
[Serializable]
public sealed class ClipEvent
{
    public float Time;
    public string Operation = "";
    /// <summary>Passed to an operation that takes one argument (converted to its type); null for none.</summary>
    public string? Argument;

    public ClipEvent() { }
    public ClipEvent(float time, string operation, string? argument = null) { Time = time; Operation = operation; Argument = argument; }
}

/// <summary>Tracks and events over <see cref="Length"/> seconds, played once or looped.</summary>
[Serializable]
public sealed class AnimationClip
{
    public string Name = "";
    public float Length = 1f;
    public bool Loop;
    public List<ClipTrack> Tracks = new();
    public List<ClipEvent> Events = new();
}
