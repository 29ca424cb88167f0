namespace Benchmarks.GameServer;

/// <summary>What one measured stretch of play gave: score updates and boards per second, latencies of the load and of the watched players.</summary>
internal sealed record PlayFigures(double UpdatesPerSecond, double BoardsPerSecond, Percentiles Load, Percentiles Watched);
