namespace Keyhole.Game.Foundation;

/// <summary>State of a promotion entry.</summary>
public enum PrStatus
{
    PR_RELEASE = 0,
    PR_STOP = 1,
}
