using FireNet.Round;

namespace GameServer.Rounds;

/// <summary>What a resume token carries: who played, which round, where it stood, the session it came from.</summary>
internal readonly record struct ResumeState(string Name, int Round, RoundSnapshot Snapshot, long Serial);
