namespace Launcher;

/// <summary>A start-up failure whose message is shown to the user as it is.</summary>
internal sealed class LauncherException(string message) : Exception(message);
