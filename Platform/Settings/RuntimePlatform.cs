namespace Platform;

/// <summary>The operating system the launcher runs on, as content and configuration name it.</summary>
public enum RuntimePlatform
{
    /// <summary>Linux.</summary>
    Linux,
    /// <summary>Windows.</summary>
    Windows,
    /// <summary>macOS.</summary>
    MacOS,
    /// <summary>Android.</summary>
    Android,
}
