using System.Reflection;

namespace Keyhole.Engine.Serialization;

/// <summary>Decides which operations the event bindings of a loaded file may call.</summary>
public interface IBindingPolicy
{
    /// <summary>Whether a binding may call <paramref name="operation"/> on a receiver of type <paramref name="receiver"/>.</summary>
    bool Allows(Type receiver, MethodInfo operation);

    /// <summary>What is allowed, in words, for the message that refuses a binding.</summary>
    string Rule { get; }
}

public static class BindingPolicy
{
    /// <summary>Refuses every binding.</summary>
    public static readonly IBindingPolicy None = new Nothing();

    private sealed class Nothing : IBindingPolicy
    {
        public bool Allows(Type receiver, MethodInfo operation) => false;
        public string Rule => "no operation may be bound here";
    }
}
