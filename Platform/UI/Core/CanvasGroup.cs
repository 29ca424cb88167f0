namespace Platform.UI;

/// <summary>
/// Transparency and pointer switches for an element and everything under it; the alphas
/// of nested groups multiply.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>The transparency of everything under the group, 0 (invisible) to 1 (opaque).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether controls under the group react to the pointer.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Whether elements under the group can be hit by the pointer at all.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The product of the alphas of every enabled group on and above <paramref name="sceneObject"/>.</summary>
    public static float AlphaOf(SceneObject sceneObject)
    {
        var alpha = 1f;
        for (var o = sceneObject; o is not null; o = o.Parent)
        {
            foreach (var group in o.GetComponents<CanvasGroup>())
                if (group.Enabled) alpha *= group.Alpha;
        }

        return alpha;
    }

    internal static bool AllowsRaycasts(SceneObject sceneObject) => All(sceneObject, g => g.BlocksRaycasts);

    internal static bool AllowsInteraction(SceneObject sceneObject) => All(sceneObject, g => g.Interactable);

    private static bool All(SceneObject sceneObject, Func<CanvasGroup, bool> test)
    {
        for (var o = sceneObject; o is not null; o = o.Parent)
        {
            foreach (var group in o.GetComponents<CanvasGroup>())
                if (group.Enabled && !test(group)) return false;
        }

        return true;
    }
}
