namespace Platform;

/// <summary>Where the engine is inside a frame; decides when a waiting task is due.</summary>
internal enum FramePhase
{
    BetweenFrames,
    Update,
    Tasks,
    EndOfFrame,
}
