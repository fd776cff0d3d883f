using System.Reflection;
using Keyhole.Engine;
using Keyhole.Engine.Serialization;
using Keyhole.Engine.UI;
using Keyhole.Game.Animators;
using Keyhole.Game.Stage;

namespace RV7;

/// <summary>
/// What the event bindings inside content-bundle templates may call: the operations the game's
/// screens bind (those named ButtonClickFor…), and the operations of touch events, buttons and
/// animators. A template that binds anything else (an object's own operations, a save or a scene
/// change) is refused when it loads: a bundle may come from the network.
/// </summary>
public sealed class TemplateBindings : IBindingPolicy
{
    public const string ButtonOperationPrefix = "ButtonClickFor";

    public static readonly TemplateBindings Policy = new();

    /// <summary>Types whose own operations (declared on them or their subtypes) may be bound.</summary>
    private static readonly Type[] OperationsOf = [typeof(TouchEvent), typeof(Button), typeof(BaseAnimator), typeof(RoomAnimationAndSoundPlayer)];

    public string Rule => $"a template may call only {ButtonOperationPrefix}… operations and the operations of touch events, buttons and animators";

    public bool Allows(Type receiver, MethodInfo operation)
    {
        if (operation.IsStatic || operation.IsSpecialName || !typeof(Component).IsAssignableFrom(receiver)) return false;
        if (operation.Name.StartsWith(ButtonOperationPrefix, StringComparison.Ordinal)) return true;
        var declaring = operation.DeclaringType;
        return declaring is not null && OperationsOf.Any(t => t.IsAssignableFrom(declaring));
    }
}
