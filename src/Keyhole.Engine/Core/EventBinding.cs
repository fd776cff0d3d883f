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
        if (m.GetParameters().Length == 1 && HasArgument && !TryConvert(Argument, m.GetParameters()[0].ParameterType, out _, out var why))
            return (receiver, null, $"argument of '{Operation}' cannot be {m.GetParameters()[0].ParameterType.Name}: {why}");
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
        object?[] args = Array.Empty<object?>();
        if (ps.Length == 1)
        {
            if (!TryConvert(HasArgument ? Argument : dynamicArg, ps[0].ParameterType, out var arg, out var why))
            {
                World.Current?.Log.Error($"event binding: '{receiver!.GetType().Name}.{Operation}' cannot take the event's value: {why}");
                return;
            }
            args = [arg];
        }
        method.Invoke(receiver, args);
    }

    /// <summary>
    /// The value as the parameter's type, or false with the reason. Arguments are strings, numbers,
    /// booleans, objects and components; a number given to a whole-number type is rounded, as the
    /// system's conversions do, when it fits.
    /// </summary>
    internal static bool TryConvert(object? value, Type type, out object? result, out string? why)
    {
        why = null;
        result = null;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (value == null)
        {
            if (type.IsValueType && target == type) result = Activator.CreateInstance(type);
            return true;
        }
        if (target.IsInstanceOfType(value)) { result = value; return true; }
        if (value is SceneObject so && typeof(Component).IsAssignableFrom(target))
        {
            result = so.GetComponent(target);
            why = result == null ? $"'{so.Name}' has no {target.Name}" : null;
            return result != null;
        }
        if (target.IsEnum)
        {
            if (value is string name && Enum.TryParse(target, name, ignoreCase: false, out var named)) { result = named; return true; }
            if (AsNumber(value) is { } n && Fits(n, typeof(int))) { result = Enum.ToObject(target, System.Convert.ToInt32(n, CultureInfo.InvariantCulture)); return true; }
            why = $"{Describe(value)} names no {target.Name}";
            return false;
        }
        if (target == typeof(string) && value is IConvertible c) { result = c.ToString(CultureInfo.InvariantCulture); return true; }
        if (target == typeof(bool) && value is string b && bool.TryParse(b, out var flag)) { result = flag; return true; }
        if (IsNumeric(target) && (value is string s ? ParseNumber(s) : AsNumber(value)) is { } number && Fits(number, target))
        {
            result = System.Convert.ChangeType(number, target, CultureInfo.InvariantCulture);
            return true;
        }
        why = $"{Describe(value)} is not a {target.Name}";
        return false;
    }

    private static string Describe(object value) => value is string s ? $"\"{s}\"" : $"the {value.GetType().Name} {value}";

    private static double? AsNumber(object value) => value switch
    {
        double d => d, float f => f, int i => i, long l => l, short sh => sh, byte by => by, uint u => u, decimal m => (double)m,
        _ => null,
    };

    private static double? ParseNumber(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null;

    private static bool IsNumeric(Type t) => Type.GetTypeCode(t) is >= TypeCode.SByte and <= TypeCode.Decimal;

    /// <summary>Whether the number, rounded for a whole-number type, lies in the type's range.</summary>
    private static bool Fits(double n, Type t)
    {
        if (!double.IsFinite(n)) return t == typeof(double) || t == typeof(float);
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Single or TypeCode.Double => true,
            TypeCode.Decimal => Math.Abs(n) < 7.9e28,
            TypeCode.SByte => Whole(n, sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Byte => Whole(n, byte.MinValue, byte.MaxValue),
            TypeCode.Int16 => Whole(n, short.MinValue, short.MaxValue),
            TypeCode.UInt16 => Whole(n, ushort.MinValue, ushort.MaxValue),
            TypeCode.Int32 => Whole(n, int.MinValue, int.MaxValue),
            TypeCode.UInt32 => Whole(n, uint.MinValue, uint.MaxValue),
            TypeCode.Int64 => Whole(n, -9.2e18, 9.2e18),
            TypeCode.UInt64 => Whole(n, 0, 1.8e19),
            _ => false,
        };
    }

    private static bool Whole(double n, double min, double max) => Math.Round(n) >= min && Math.Round(n) <= max;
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
