namespace Keyhole.Game.Stage;

/// <summary>One OR-group: it passes when all of its conditions hold.</summary>
[Serializable]
public class AndOrLockRestrictListItem
{
    public List<AndOrLockRestrictItem> andOrLockRestrictEnableListItem = [];
}
