namespace Launcher.Tests;

/// <summary>
/// Tests that start a private Xvfb and point the process's DISPLAY at it run one at a time: the
/// variable is one for the whole process, and a test that connected to another test's display
/// (its X input, its launcher's window) loses the connection when that display stops, which
/// libX11 answers by ending the process.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PrivateDisplayCollection
{
    public const string Name = "Private display";
}
