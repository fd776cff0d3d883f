namespace Keyhole.Game.Stage;

/// <summary>One condition: the event <see cref="andOrLockRestrictId"/> is (or is not) executed.</summary>
[Serializable]
public class AndOrLockRestrictItem
{
    public string andOrLockRestrictId = "";
    public bool isExecuted;
}
