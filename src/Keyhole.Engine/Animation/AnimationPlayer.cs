using System.Globalization;
using System.Reflection;
using System.Numerics;

namespace Keyhole.Engine;

/// <summary>A named state of a player: the clip it plays (none holds the rest pose) and its speed.</summary>
[Serializable]
public sealed class AnimationState
{
    public string Name = "";
    /// <summary>Name of a clip in <see cref="AnimationPlayer.Clips"/>; empty for none.</summary>
    public string Clip = "";
    public float Speed = 1f;
}

public enum TransitionCondition
{
    /// <summary>The trigger <see cref="AnimationTransition.Parameter"/> is set; taking the transition clears it.</summary>
    Trigger,
    BoolTrue,
    BoolFalse,
    /// <summary>The state's clip has played to its end (normalised time 1).</summary>
    AtEnd,
}

/// <summary>A switch from one state (or any, when <see cref="From"/> is empty or "*") to another, taken at once.</summary>
[Serializable]
public sealed class AnimationTransition
{
    public string From = "";
    public string To = "";
    public TransitionCondition When;
    public string Parameter = "";
}

[Serializable]
public sealed class AnimationParameter
{
    public string Name = "";
    public bool IsTrigger;
    /// <summary>Value of a boolean after creation and after a rebind.</summary>
    public bool Default;
}

/// <summary>
/// A keyframe animation controller on one layer (layer 0): named states playing clips, boolean and
/// trigger parameters, and transitions between states checked after every step. It steps once a
/// frame while enabled with the scaled frame time. Every property it animates has a rest value,
/// taken when it first animates it; <see cref="Rebind"/> puts them all back.
/// </summary>
public sealed class AnimationPlayer : Component
{
    public List<AnimationClip> Clips { get; set; } = new();
    public List<AnimationState> States { get; set; } = new();
    public List<AnimationTransition> Transitions { get; set; } = new();
    public List<AnimationParameter> Parameters { get; set; } = new();
    /// <summary>The state entered first and after a rebind; empty for the first listed.</summary>
    public string DefaultState { get; set; } = "";
    /// <summary>Multiplies the playback speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    [NonSerialized] private AnimationState? _state;
    [NonSerialized] private AnimationClip? _clip;
    [NonSerialized] private float _time;
    [NonSerialized] private bool _fromStart;
    [NonSerialized] private int _playSerial;
    [NonSerialized] private Dictionary<string, bool>? _bools;
    [NonSerialized] private HashSet<string>? _triggers;
    [NonSerialized] private Dictionary<(SceneObject, ClipProperty, int, string), Binding>? _bindings;

    private sealed class Binding
    {
        public required Func<Vector4> Read;
        public required Action<Vector4> Write;
        public Vector4 Rest;
    }

    // ---- state ----

    public string? CurrentStateName => _state?.Name;
    public bool IsInState(string name) => _state?.Name == name;
    /// <summary>Seconds into the current state (it keeps counting across loops).</summary>
    public float StateTime => _time;
    /// <summary>Length of the current state's clip in seconds; 0 without a clip.</summary>
    public float CurrentClipLength => _clip?.Length ?? 0;

    /// <summary>
    /// Progress through the current state's clip: 0 at the start, 1 at the end; looping clips go
    /// on past 1 (the whole part counts the loops). A state without a clip counts as ended.
    /// </summary>
    public float NormalizedTime => _clip is { Length: > 0 } c ? _time / c.Length : _state == null ? 0 : 1;

    protected internal override void OnEnabled()
    {
        _stopped = false;
        if (_state == null) EnterDefault();
    }

    protected internal override void OnFrame()
    {
        // Players built by code get their states after they woke up.
        if (_state == null && !_stopped) EnterDefault();
        Step(World.Time.DeltaTime * Speed, fireEvents: true);
    }

    /// <summary>
    /// Plays a state from a point of its clip (0 = the start). Only layer 0 exists; another layer or
    /// an unknown state is reported in the log and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (layer != 0) { Warn($"has only layer 0, not {layer}"); return; }
        var st = States.FirstOrDefault(s => s.Name == stateName);
        if (st == null) { Warn($"has no state '{stateName}'"); return; }
        Enter(st, normalizedTime);
    }

    /// <summary>
    /// Puts every animated property back to its rest value, sets the parameters to their defaults
    /// and returns to the default state at its start. Nothing is posed until the next evaluation.
    /// </summary>
    public void Rebind()
    {
        if (_bindings != null)
        {
            foreach (var b in _bindings.Values) b.Write(b.Rest);
            _bindings.Clear();
        }
        _bools = null; _triggers = null;
        EnterDefault();
    }

    /// <summary>Advances by <paramref name="deltaSeconds"/> (0: just poses the current time) whether or not the player is enabled.</summary>
    public void Evaluate(float deltaSeconds) => Step(deltaSeconds, fireEvents: deltaSeconds > 0);

    /// <summary>Leaves the current state; the next enable starts over in the default state.</summary>
    public void StopPlayback() { _state = null; _clip = null; _time = 0; _playSerial++; _stopped = true; }

    [NonSerialized] private bool _stopped;

    // ---- parameters ----

    private AnimationParameter? Param(string name, bool trigger)
    {
        var p = Parameters.FirstOrDefault(x => x.Name == name);
        if (p == null) { Warn($"has no parameter '{name}'"); return null; }
        if (p.IsTrigger != trigger) { Warn($"parameter '{name}' is {(p.IsTrigger ? "a trigger" : "a boolean")}"); return null; }
        return p;
    }

    private Dictionary<string, bool> Bools => _bools ??= Parameters.Where(p => !p.IsTrigger).ToDictionary(p => p.Name, p => p.Default);
    private HashSet<string> Triggers => _triggers ??= new HashSet<string>();

    public void SetBool(string name, bool value) { if (Param(name, false) != null) Bools[name] = value; }
    public bool GetBool(string name) => Param(name, false) != null && Bools.TryGetValue(name, out var v) && v;
    /// <summary>Sets a trigger; it stays set until a transition takes it or it is reset.</summary>
    public void SetTrigger(string name) { if (Param(name, true) != null) Triggers.Add(name); }
    public void ResetTrigger(string name) { if (Param(name, true) != null) Triggers.Remove(name); }
    public bool IsTriggerSet(string name) => Triggers.Contains(name);

    // ---- stepping ----

    private void EnterDefault()
    {
        var st = DefaultState.Length > 0 ? States.FirstOrDefault(s => s.Name == DefaultState) : States.FirstOrDefault();
        if (st == null) { _state = null; _clip = null; _time = 0; return; }
        Enter(st, 0);
    }

    private void Enter(AnimationState st, float normalizedTime)
    {
        _state = st;
        _clip = st.Clip.Length == 0 ? null : Clips.FirstOrDefault(c => c.Name == st.Clip);
        if (st.Clip.Length > 0 && _clip == null) Warn($"state '{st.Name}' names no clip '{st.Clip}'");
        _time = _clip is { Length: > 0 } c ? normalizedTime * c.Length : 0;
        _fromStart = true;
        _playSerial++;
    }

    private void Step(float dt, bool fireEvents)
    {
        if (_state == null) return;
        var clip = _clip;
        float prev = _time;
        if (clip is { Length: > 0 })
        {
            _time += dt * _state.Speed;
            if (!clip.Loop) _time = Math.Clamp(_time, 0, clip.Length);
            Pose(clip, LocalTime(clip, _time));
            if (fireEvents)
            {
                bool inclusive = _fromStart;
                _fromStart = false;
                FireEvents(clip, prev, _time, inclusive);
            }
        }
        else if (fireEvents) _fromStart = false;
        if (fireEvents || dt > 0) TakeTransition();
    }

    private static float LocalTime(AnimationClip clip, float t)
    {
        if (!clip.Loop) return t;
        float r = t % clip.Length;
        if (r < 0) r += clip.Length;
        // The very end of a forward loop shows the last frame, not the first.
        return r == 0 && t > 0 ? clip.Length : r;
    }

    private void FireEvents(AnimationClip clip, float from, float to, bool inclusive)
    {
        if (clip.Events.Count == 0 || to < from || (to == from && !inclusive)) return;
        int serial = _playSerial;
        bool wasEnabled = Enabled;
        int firstCycle = clip.Loop ? (int)MathF.Floor(from / clip.Length) : 0;
        int lastCycle = clip.Loop ? (int)MathF.Floor(to / clip.Length) : 0;
        foreach (var cycle in Enumerable.Range(firstCycle, lastCycle - firstCycle + 1))
            foreach (var e in clip.Events.OrderBy(e => e.Time))
            {
                float at = e.Time + cycle * (clip.Loop ? clip.Length : 0);
                bool inRange = (inclusive ? at >= from : at > from) && at <= to;
                if (!inRange) continue;
                Send(e);
                // An operation that switched states or turned the player off ends this step's events.
                if (serial != _playSerial || wasEnabled && !Enabled) return;
            }
    }

    private void TakeTransition()
    {
        if (_state == null) return;
        foreach (var t in Transitions)
        {
            if (!(t.From.Length == 0 || t.From == "*" || t.From == _state.Name)) continue;
            bool ok = t.When switch
            {
                TransitionCondition.Trigger => Triggers.Contains(t.Parameter),
                TransitionCondition.BoolTrue => Bools.TryGetValue(t.Parameter, out var b) && b,
                TransitionCondition.BoolFalse => !(Bools.TryGetValue(t.Parameter, out var b2) && b2),
                TransitionCondition.AtEnd => NormalizedTime >= 1,
                _ => false,
            };
            if (!ok) continue;
            var to = States.FirstOrDefault(s => s.Name == t.To);
            if (to == null) { Warn($"transition to unknown state '{t.To}'"); continue; }
            if (t.When == TransitionCondition.Trigger) Triggers.Remove(t.Parameter);
            // A bool transition into the state already playing would restart it every frame.
            if (to == _state && t.When is TransitionCondition.BoolTrue or TransitionCondition.BoolFalse) continue;
            Enter(to, 0);
            if (_clip is { Length: > 0 } c) Pose(c, 0);
            return;
        }
    }

    // ---- applying ----

    private void Pose(AnimationClip clip, float t)
    {
        foreach (var track in clip.Tracks)
        {
            if (track.Keys.Count == 0) continue;
            var b = Bind(track);
            b?.Write(track.Evaluate(t));
        }
    }

    private Binding? Bind(ClipTrack track)
    {
        var target = track.Path.Length == 0 ? SceneObject : SceneObject.Find(track.Path);
        if (target == null) return null;
        _bindings ??= new();
        var key = (target, track.Property, track.MaterialIndex, track.Property == ClipProperty.MaterialColor ? track.MaterialProperty : "");
        if (_bindings.TryGetValue(key, out var found)) return found;
        var made = MakeBinding(target, track);
        if (made == null) return null;
        made.Rest = made.Read();
        _bindings[key] = made;
        return made;
    }

    private static Binding? MakeBinding(SceneObject o, ClipTrack track)
    {
        var tr = o.Transform;
        static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);
        switch (track.Property)
        {
            case ClipProperty.LocalPosition:
                return new Binding { Read = () => new Vector4(tr.LocalPosition, 0), Write = v => tr.LocalPosition = V3(v) };
            case ClipProperty.LocalEulerAngles:
                return new Binding { Read = () => new Vector4(tr.LocalEulerAngles, 0), Write = v => tr.LocalEulerAngles = V3(v) };
            case ClipProperty.LocalScale:
                return new Binding { Read = () => new Vector4(tr.LocalScale, 0), Write = v => tr.LocalScale = V3(v) };
            case ClipProperty.Active:
                return new Binding { Read = () => new Vector4(o.ActiveSelf ? 1 : 0, 0, 0, 0), Write = v => o.SetActive(v.X >= 0.5f) };
            case ClipProperty.MaterialColor:
            {
                var r = o.GetComponent<MeshRenderer>();
                if (r == null || track.MaterialIndex < 0 || track.MaterialIndex >= r.Materials.Count) return null;
                var name = track.MaterialProperty;
                int i = track.MaterialIndex;
                return new Binding
                {
                    Read = () => { var c = r.Materials[i].GetColor(name); return new Vector4(c.R, c.G, c.B, c.A); },
                    Write = v => r.Materials[i].SetColor(name, new Color(v.X, v.Y, v.Z, v.W)),
                };
            }
            case ClipProperty.LightIntensity:
            {
                var l = o.GetComponent<Light>();
                if (l == null) return null;
                return new Binding { Read = () => new Vector4(l.Intensity, 0, 0, 0), Write = v => l.Intensity = v.X };
            }
        }
        return null;
    }

    private void Send(ClipEvent e)
    {
        bool any = false;
        foreach (var c in SceneObject.Components.ToList())
        {
            var methods = c.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == e.Operation).ToList();
            var m = e.Argument != null
                ? methods.FirstOrDefault(x => x.GetParameters().Length == 1) ?? methods.FirstOrDefault(x => x.GetParameters().Length == 0)
                : methods.FirstOrDefault(x => x.GetParameters().Length == 0);
            if (m == null) continue;
            any = true;
            var ps = m.GetParameters();
            object?[] args = ps.Length == 0 ? Array.Empty<object?>() : new[] { ConvertArgument(e.Argument, ps[0].ParameterType) };
            m.Invoke(c, args);
        }
        if (!any) Warn($"clip event '{e.Operation}' reached no component");
    }

    private static object? ConvertArgument(string? s, Type t)
    {
        if (s == null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t == typeof(string)) return s;
        if (t.IsEnum) return Enum.Parse(t, s);
        return Convert.ChangeType(s, t, CultureInfo.InvariantCulture);
    }

    private void Warn(string what) => (SceneObject.World ?? World.Current)?.Log.Warn($"AnimationPlayer on '{SceneObject.Name}' {what}");
}
