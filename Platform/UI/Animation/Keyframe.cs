namespace Platform.UI;

/// <summary>A point of an animation curve: the value at a time (seconds from the clip's start).</summary>
public readonly record struct Keyframe(float Time, float Value);
