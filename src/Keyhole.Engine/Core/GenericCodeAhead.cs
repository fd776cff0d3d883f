using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Keyhole.Engine;

/// <summary>
/// Compiles ahead the generic code that a method of ours calls with value types: lists, sorts,
/// dictionaries and nullables of our structs and tuples. The runtime's library ships compiled, but
/// not for our value types, so each such method used to be compiled the first time a frame called
/// it. The calls are found in the method's instructions and followed into the generic code they
/// reach (a list's add into its growing), a few calls deep.
/// </summary>
internal static class GenericCodeAhead
{
    private const int Depth = 6;
    private static readonly ConcurrentDictionary<MethodBase, bool> Seen = new();
    private static readonly ConcurrentDictionary<Type, bool> Initialised = new();
    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(c => c.Value);

    /// <summary>Compiles the value-type generic code that <paramref name="method"/> calls. Any thread; each method once per process.</summary>
    public static void PrepareCalledFrom(MethodBase method) => Walk(method, Depth);

    private static void Walk(MethodBase method, int depth)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException) { return; }
        if (il == null) return;
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int at = 0; at < il.Length;)
        {
            short value = il[at];
            if (value == 0xFE && at + 1 < il.Length) value = unchecked((short)(0xFE00 | il[++at]));
            at++;
            if (!Codes.TryGetValue(value, out var code)) return; // not an instruction we know: stop reading
            if (code.OperandType == OperandType.InlineMethod && at + 4 <= il.Length)
            {
                int token = BitConverter.ToInt32(il, at);
                MethodBase? called = null;
                try { called = method.Module.ResolveMethod(token, typeArgs, methodArgs); }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or BadImageFormatException or MissingMethodException) { }
                if (called != null && OverValueTypes(called) && Seen.TryAdd(called, true))
                {
                    // The runtime library's generic types set up their statics (an empty array) harmlessly.
                    if (called.DeclaringType is { } owner && owner.Assembly == typeof(object).Assembly && Initialised.TryAdd(owner, true))
                    {
                        try { RuntimeHelpers.RunClassConstructor(owner.TypeHandle); }
                        catch (TypeInitializationException) { }
                    }
                    Prepare(called);
                    if (depth > 1) Walk(called, depth - 1);
                }
            }
            at += OperandSize(code, il, at);
        }
    }

    // Code the runtime cannot share between instantiations and does not ship compiled.
    private static bool OverValueTypes(MethodBase m)
    {
        if (m.ContainsGenericParameters || m.IsAbstract) return false;
        bool any = false;
        if (m.DeclaringType is { IsGenericType: true } t) any = t.GetGenericArguments().Any(a => a.IsValueType);
        if (!any && m.IsGenericMethod) any = m.GetGenericArguments().Any(a => a.IsValueType);
        return any;
    }

    private static void Prepare(MethodBase m)
    {
        try
        {
            var instantiation = (m.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : [])
                .Concat(m.IsGenericMethod ? m.GetGenericArguments() : [])
                .Select(a => a.TypeHandle).ToArray();
            RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException or TypeLoadException) { }
    }

    private static int OperandSize(OpCode code, byte[] il, int at) => code.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };
}
