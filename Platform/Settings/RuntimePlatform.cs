namespace Platform;

public enum RuntimePlatform
{
    Linux,
    Windows,
    MacOS,
    Android,
}
