namespace Keyhole.Game.Foundation;

/// <summary>Application-wide flags that survive a reset of the progress.</summary>
[Serializable]
public class SaveSystem
{
    public string systemPrSavedTime = "";
    public bool systemConfirmforPinpointHintTutorial;
    public bool systemStartedFromExitInMenuViewPR;
    public bool systemStartedFromExitInResultViewForPR;
    public bool systemStartedFromExitInResultViewForReview;
    public bool systemClearedEdAny;
    public bool systemClearedEd1;
    public bool systemClearedEd2;
    public bool systemClearedEd3;
    public bool systemGameStarted;
    public bool systemGameCleared1;
    public bool systemGameCleared2;
    public bool systemGameCleared3;
    public bool systemGameCleared4;

    // A clear report of that kind is owed to the server: set at the clear, cleared only by a 200,
    // so a report that failed or was cut off by a kill goes out at a later start.
    public bool systemGameClearDue1;
    public bool systemGameClearDue2;
    public bool systemGameClearDue3;
    public bool systemGameClearDue4;

    // A repair runs at stage start while either flag of its pair is false, then sets both; a build
    // that needs a repair to run once more for everybody adds another pair.
    public bool systemCleanDuplicatedItemProcessCompleted1;
    public bool systemRemediesForLostItemCompleted1;
    public bool systemCleanDuplicatedItemProcessCompleted2;
    public bool systemRemediesForLostItemCompleted2;
}
