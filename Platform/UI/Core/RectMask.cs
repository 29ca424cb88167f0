namespace Platform.UI;

/// <summary>Clips everything under its element to the element's rectangle (drawing and pointer hits).</summary>
public sealed class RectMask : Component
{
    /// <summary>The rectangle that clips; added to its object when it has none.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Whether <paramref name="screenPoint"/> passes every mask above <paramref name="sceneObject"/>.</summary>
    internal static bool PassesMasks(SceneObject sceneObject, System.Numerics.Vector2 screenPoint)
    {
        for (var o = sceneObject.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<RectMask>() is { Enabled: true } mask && !mask.RectTransform.ContainsScreenPoint(screenPoint))
                return false;
        }

        return true;
    }
}
