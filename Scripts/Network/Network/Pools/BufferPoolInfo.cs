namespace Ostrel.Network;

/// <summary>A snapshot of a <see cref="BufferPool"/>; the current capacity counts every buffer ever made.</summary>
public readonly record struct BufferPoolInfo(
    string Name,
    int FreeCount,
    int InitialCapacity,
    int CurrentCapacity,
    int BufferSize,
    int Misses);
