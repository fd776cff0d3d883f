namespace Keyhole.Game.FrontEnd;

/// <summary>
/// The story text speeds of the settings record (<c>configTextSpeed</c>, a multiple of the authored
/// typing speed). "Instant" is 0: each line shows whole at once.
/// </summary>
public static class TextSpeed
{
    public const float Slow = 0.5f, Normal = 1f, Instant = 0f;

    /// <summary>The speeds in the order the settings button steps through them.</summary>
    public static readonly float[] Steps = [Slow, Normal, Instant];

    /// <summary>The speed after <paramref name="speed"/>; a value that is none of the steps goes back to normal.</summary>
    public static float Next(float speed)
    {
        int i = Array.IndexOf(Steps, speed);
        return i < 0 ? Normal : Steps[(i + 1) % Steps.Length];
    }

    public static string Label(float speed, bool japanese) => speed switch
    {
        Slow => japanese ? "ゆっくり" : "SLOW",
        Instant => japanese ? "すぐ表示" : "INSTANT",
        _ => japanese ? "ふつう" : "NORMAL",
    };
}
