/*
 * Finds a message by walking the list in order, so the first of two entries sharing a name wins.
 */
using Keyhole.Engine;

namespace Keyhole.Game.Stage;

/// <summary>The stage's message table.</summary>
public class MessageDataBase : Component
{
    public List<MessageInfo> Messages = [];

    public MessageInfo? GetMessageInfoFromId(string? messageId)
    {
        if (messageId == null) return null;
        foreach (var m in Messages)
            if (m != null && m.name == messageId) return m;
        return null;
    }
}
