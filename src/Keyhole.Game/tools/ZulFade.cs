/*
 * Builds iterators that change an opacity a little on each step, once per resume by the caller.
 * The colour routines pass through FadeColor and the canvas group routine goes straight to
 * FadeAlpha, which holds the timing, the easing and the checks on the target. Nothing is read or
 * set before the first step.
 */
using System.Collections;
using Keyhole.Engine;
using Keyhole.Engine.Tweening;
using Keyhole.Engine.UI;

namespace Zul.Tools;

/// <summary>
/// Routines that fade one element's opacity to a target over a duration with a smooth start and
/// stop. The colour routines also set the given red, green and blue on every step.
/// </summary>
public static class ZulFade
{
    public static IEnumerator FadeImage(Image? target, float duration, Color color) =>
        FadeColor(target, () => target!.Color, c => target!.Color = c, duration, color);

    public static IEnumerator FadeText(Text? target, float duration, Color color) =>
        FadeColor(target, () => target!.Color, c => target!.Color = c, duration, color);

    public static IEnumerator FadeSprite(IColored? target, float duration, Color color) =>
        FadeColor(target, () => target!.Color, c => target!.Color = c, duration, color);

    public static IEnumerator FadeCanvasGroup(CanvasGroup? target, float duration, float targetAlpha, bool unscaled) =>
        FadeAlpha(target, () => target!.Alpha, a => target!.Alpha = a, duration, targetAlpha, unscaled);

    /// <summary>
    /// Only the alpha is eased; red, green and blue take their final values on the first step.
    /// </summary>
    private static IEnumerator FadeColor(object? target, Func<Color> get, Action<Color> set, float duration, Color color) =>
        FadeAlpha(target, () => get().A, a => set(color with { A = a }), duration, color.A, unscaled: false);

    private static IEnumerator FadeAlpha(object? target, Func<float> get, Action<float> set, float duration, float endAlpha, bool unscaled)
    {
        if (target == null || Gone(target)) yield break;
        float startAlpha = get();
        float elapsed = 0f;
        while (true)
        {
            if (Gone(target)) yield break;
            // A duration of zero or less gives 1, so the end value is set on the first step
            // without a yield.
            float u = duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
            if (u >= 1f)
            {
                set(endAlpha);
                yield break;
            }
            // Smoothstep: a quarter of the way through, u = 0.25 gives s = 0.15625, so a fade from
            // 0 to 1 stands at about 0.16.
            float s = 3f * u * u - 2f * u * u * u;
            set(s * endAlpha + (1f - s) * startAlpha);
            yield return null;
            var time = (target as Component)?.World.Time ?? World.Current?.Time;
            elapsed += time == null ? 0f : unscaled ? time.UnscaledDeltaTime : time.DeltaTime;
        }
    }

    private static bool Gone(object target) => target is Component c && (c.IsDestroyed || c.SceneObject.IsDestroyed);
}
