namespace Platform.UI;

public static class TweenExtensions
{
    /// <summary>
    /// Fades the group's alpha to <paramref name="endAlpha"/> over <paramref name="seconds"/>;
    /// a fade still running on the group is stopped first.
    /// </summary>
    public static Tween Fade(this CanvasGroup group, float endAlpha, float seconds)
    {
        group.RunningFade?.Kill();
        var tween = Tween.To(group, () => group.Alpha, a => group.Alpha = a, endAlpha, seconds);
        group.RunningFade = tween;
        return tween;
    }
}
