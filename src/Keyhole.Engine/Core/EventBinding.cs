using System.Globalization;
using System.Reflection;

namespace Keyhole.Engine;

/// <summary>
/// One authored call: an operation of a component (or of the object itself when the component
/// name is "SceneObject") on a target object, with an optional fixed argument.
/// </summary>
[Serializable]
public sealed class EventBinding
{
    public SceneObject? Target;
    public string Component = "";
    public string Operation = "";
    /// <summary>A fixed argument (string, double, bool, SceneObject or Component); null passes the event's own value, if any.</summary>
    public object? Argument;
    public bool HasArgument;

    /// <summary>Finds the method this binding calls, or explains why there is none.</summary>
    public (object? receiver, MethodInfo? method, string? error) Resolve(Type? dynamicArgType = null)
    {
        if (Target == null) return (null, null, "binding has no target object");
        object? receiver;
        if (Component is "SceneObject" or "GameObject" or "")
            receiver = Target;
        else
        {
            receiver = Target.Components.FirstOrDefault(c => c.GetType().Name == Component || c.GetType().FullName == Component);
            if (receiver == null) return (null, null, $"object '{Target.Name}' has no component '{Component}'");
        }
        var methods = receiver.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == Operation).ToList();
        if (methods.Count == 0)
        {
            // Properties can be bound as setters, e.g. "Enabled" with a bool.
            var prop = receiver.GetType().GetProperty(Operation, BindingFlags.Public | BindingFlags.Instance);
            if (prop?.SetMethod != null && (HasArgument || dynamicArgType != null)) return (receiver, prop.SetMethod, null);
            return (receiver, null, $"'{receiver.GetType().Name}' has no operation '{Operation}'");
        }
        int wanted = HasArgument || dynamicArgType != null ? 1 : 0;
        var m = methods.FirstOrDefault(x => x.GetParameters().Length == wanted) ?? methods.FirstOrDefault(x => x.GetParameters().Length == 0);
        if (m == null) return (receiver, null, $"'{receiver.GetType().Name}.{Operation}' does not take {wanted} argument(s)");
        if (m.GetParameters().Length == 1 && HasArgument && !CanConvert(Argument, m.GetParameters()[0].ParameterType))
            return (receiver, null, $"argument of '{Operation}' cannot be {m.GetParameters()[0].ParameterType.Name}");
        return (receiver, m, null);
    }

    public void Invoke(object? dynamicArg = null, Type? dynamicArgType = null)
    {
        var (receiver, method, error) = Resolve(dynamicArgType);
        if (method == null)
        {
            World.Current?.Log.Error($"event binding: {error}");
            return;
        }
        var ps = method.GetParameters();
        object?[] args = ps.Length == 0 ? Array.Empty<object?>()
            : new[] { Convert(HasArgument ? Argument : dynamicArg, ps[0].ParameterType) };
        method.Invoke(receiver, args);
    }

    private static bool CanConvert(object? value, Type type)
    {
        try { Convert(value, type); return true; } catch { return false; }
    }

    private static object? Convert(object? value, Type type)
    {
        if (value == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        if (value is SceneObject so && typeof(Component).IsAssignableFrom(type))
            return so.GetComponent(type) ?? throw new InvalidCastException($"'{so.Name}' has no {type.Name}");
        if (type.IsEnum) return value is string s ? Enum.Parse(type, s) : Enum.ToObject(type, System.Convert.ToInt32(value, CultureInfo.InvariantCulture));
        return System.Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }
}

/// <summary>Authored bindings plus listeners added by code; invoking calls the bindings, then the listeners.</summary>
[Serializable]
public sealed class EventBindingList
{
    public List<EventBinding> Bindings = new();
    [NonSerialized] private List<Action>? _listeners;

    public void AddListener(Action a) => (_listeners ??= new()).Add(a);
    public void RemoveListener(Action a) => _listeners?.Remove(a);
    public void RemoveAllListeners() => _listeners?.Clear();
    public int Count => Bindings.Count + (_listeners?.Count ?? 0);

    public void Invoke()
    {
        foreach (var b in Bindings.ToList()) b.Invoke();
        if (_listeners != null) foreach (var a in _listeners.ToList()) a();
    }
}

/// <summary>The same with a value of the event (a slider's new value, say) passed to bindings without a fixed argument.</summary>
[Serializable]
public sealed class EventBindingList<T>
{
    public List<EventBinding> Bindings = new();
    [NonSerialized] private List<Action<T>>? _listeners;

    public void AddListener(Action<T> a) => (_listeners ??= new()).Add(a);
    public void RemoveListener(Action<T> a) => _listeners?.Remove(a);
    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke(T value)
    {
        foreach (var b in Bindings.ToList()) b.Invoke(value, typeof(T));
        if (_listeners != null) foreach (var a in _listeners.ToList()) a(value);
    }
}
