namespace Platform;

/// <summary>The operating system the launcher runs on, as content and configuration name it.</summary>
public enum RuntimePlatform
{
    Linux,
    Windows,
    MacOS,
    Android,
}
