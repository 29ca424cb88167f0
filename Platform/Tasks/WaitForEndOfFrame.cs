namespace Platform;

/// <summary>Resumes the task at the end of the current frame, after every end-of-frame handler.</summary>
public sealed class WaitForEndOfFrame
{
}
