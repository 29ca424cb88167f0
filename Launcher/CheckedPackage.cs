namespace Launcher;

/// <summary>What the package check read for the window: the product name from the package's deployment settings ("" when it names none).</summary>
internal sealed record CheckedPackage(string ProductName);
