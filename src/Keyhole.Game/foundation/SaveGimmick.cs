namespace Keyhole.Game.Foundation;

/// <summary>The state of one puzzle, saved under its id.</summary>
[Serializable]
public class SaveGimmick
{
    public string? gimmickId;
    public List<int>? inputValueList;
    public bool isExecuted;
}
