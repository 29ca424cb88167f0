using Platform;

/// <summary>The launch scene among the package's built-in resources ("Resources/Scene/LaunchScene.scene").</summary>
public static class LaunchScene
{
    public const string Name = "LaunchScene";

    /// <summary>Opens the launch scene in place of the open scenes; it is there after the operation is done.</summary>
    public static SceneLoadOperation Load()
    {
        SceneManager.AddSceneSource(Resources.SceneSource);
        return SceneManager.LoadSceneAsync(Name);
    }
}
