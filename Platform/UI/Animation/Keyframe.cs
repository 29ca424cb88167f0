/*
 * Pairs a time in seconds with the value PropertyCurve interpolates.
 */
namespace Platform.UI;

public readonly record struct Keyframe(float Time, float Value);
