using Keyhole.Engine;

namespace Keyhole.Game.Stage;

/// <summary>The table of purpose lines; the stage shows none of them yet.</summary>
public class PurposeDataBase : Component
{
    public List<PurposeInfo> Purposes = [];

    public PurposeInfo? GetPurposeInfoFromId(string? eventId)
    {
        foreach (var p in Purposes)
            if (p != null && p.name == eventId) return p;
        return null;
    }
}
