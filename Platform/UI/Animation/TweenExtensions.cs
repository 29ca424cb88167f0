using System.Runtime.CompilerServices;

namespace Platform.UI;

/// <summary>Tweens of common properties of UI components.</summary>
public static class TweenExtensions
{
    // The fade each group runs now, kept no longer than the group.
    private static readonly ConditionalWeakTable<CanvasGroup, Tween> s_runningFades = [];

    /// <summary>
    /// Fades the group's alpha to <paramref name="endAlpha"/> over <paramref name="seconds"/>;
    /// a fade still running on the group is stopped first.
    /// </summary>
    public static Tween Fade(this CanvasGroup group, float endAlpha, float seconds)
    {
        if (s_runningFades.TryGetValue(group, out var running)) running.Kill();
        var tween = Tween.To(group, () => group.Alpha, a => group.Alpha = a, endAlpha, seconds);
        s_runningFades.AddOrUpdate(group, tween);
        return tween;
    }
}
