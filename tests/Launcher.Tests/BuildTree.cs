namespace Launcher.Tests;

/// <summary>Where the build put the launcher and the sample: beside this test project's own output folder.</summary>
public static class BuildTree
{
    private static readonly string s_binary = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", ".."));
    private static readonly string s_configuration = Path.GetFileName(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));

    public static string Output(string project) => Path.Combine(s_binary, project, s_configuration);

    public static string LauncherDll => Path.Combine(Output("Launcher"), "Launcher.dll");

    /// <summary>The default run: the launcher with the sample's content and game servers in its process.</summary>
    public static string SampleLauncherDll => Path.Combine(Output("SampleLauncher"), "SampleLauncher.dll");

    /// <summary>The launcher's own built-in resources (the launch scene and its art, Assembly-Main's settings).</summary>
    public static string LauncherResources => Path.Combine(Output("Launcher"), "Resources");

    public static string[] SampleModules => [Output("SampleGame"), Output("SampleMetadata")];

    /// <summary>The sample's content folder with its painted pictures, staged by the sample content build.</summary>
    public static string SampleContent => Path.Combine(s_binary, "..", "sample-content", "stage");
}
