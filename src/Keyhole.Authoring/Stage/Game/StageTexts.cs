namespace Keyhole.Authoring.Stage;

/// <summary>The shapes of the stage's texts, and the texts of the stage as a whole; each room keeps its own.</summary>
public static class StageTexts
{
    /// <summary>A message of the message table: its kind (0 system, 1 character, 2 narration) and its pages in each language.</summary>
    public sealed record Message(string Id, int Type, string[] Japanese, string[] English);

    /// <summary>The name of a viewpoint or an item in each language.</summary>
    public sealed record Place(string Id, string Japanese, string English);

    /// <summary>The message the stage shows once the opening story has closed.</summary>
    public const string OpeningMessage = "MeOp001";

    /// <summary>The stage's own messages, ahead of the rooms' in the message table.</summary>
    public static readonly Message[] Messages =
    [
        // Shown by the stage when the opening story (and the tutorial after it) has closed.
        new(OpeningMessage, 2,
            ["頭がまだ少しぼんやりする。まずは落ち着いて、この書斎を調べてみよう。", "窓の下の書き物机に、ランプが灯っている。なぜだか、あそこが気にかかる。"],
            ["Your head is still a little foggy. First, calm down and take a good look around this study.", "A lamp is burning on the writing desk under the window. For some reason, it keeps drawing your eye."]),
    ];
}
