namespace Platform.UI;

/// <summary>Whether a control shows its state on its graphic.</summary>
public enum SelectionTransition
{
    /// <summary>Tints the target graphic with the state's colour.</summary>
    ColorTint,
    /// <summary>The graphic keeps its own look in every state (a loading bar, a picture used as a control).</summary>
    None,
}
