namespace Ostrel.Crypto;

/// <summary><see cref="Length"/> bytes of an array from <see cref="Offset"/>, one range of a batch of cipher calls.</summary>
internal readonly record struct FrameRegion(int Offset, int Length);
