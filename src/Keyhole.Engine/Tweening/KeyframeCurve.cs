namespace Keyhole.Engine.Tweening;

/// <summary>One key of a <see cref="KeyframeCurve"/>: a value at a time with the slopes on each side.</summary>
[Serializable]
public record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A curve through keys, cubic Hermite between neighbours; before the first key and after the last
/// it holds the end value. Keys may be filled in any order (scene data does); they are put in time
/// order before use.
/// </summary>
[Serializable]
public sealed class KeyframeCurve
{
    public List<Keyframe> Keys = new();

    public KeyframeCurve() { }

    public KeyframeCurve(params Keyframe[] keys)
    {
        foreach (var key in keys) AddKey(key);
    }

    /// <summary>Adds a key, keeping the keys in time order.</summary>
    public void AddKey(Keyframe key)
    {
        int index = Keys.Count;
        while (index > 0 && Keys[index - 1].Time > key.Time) index--;
        Keys.Insert(index, key);
    }

    public void AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>From (0, 0) to (1, 1) with flat ends: a smooth start and stop.</summary>
    public static KeyframeCurve EaseInOut() => new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));

    public static KeyframeCurve Linear() => new(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0) return 0f;
        for (int k = 1; k < keys.Count; k++)
            if (keys[k].Time < keys[k - 1].Time) { keys.Sort((x, y) => x.Time.CompareTo(y.Time)); break; }
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float s = (time - a.Time) / span;
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value
             + (s3 - 2 * s2 + s) * span * a.OutTangent
             + (-2 * s3 + 3 * s2) * b.Value
             + (s3 - s2) * span * b.InTangent;
    }
}
