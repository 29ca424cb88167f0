namespace ContentBuild;

/// <summary>An expected failure of a build (bad map, missing file, bad key): its message is shown as it is.</summary>
public sealed class ContentBuildException(string message, Exception? inner = null) : Exception(message, inner);
