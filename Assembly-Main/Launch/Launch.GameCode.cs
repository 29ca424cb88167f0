using System.Collections;
using Platform;

// Game code: the DLL configuration, the game code modules, then the metadata modules.
public partial class Launch
{
    private const string DllConfigPath = "Config/DllConfig.json";
    private const string ModuleFolder = "GameDll/";
    private const string ModuleExtension = ".bytes";

    private const string GameConfigFailedText = "加载游戏配置失败：";
    private const string GameCodeFailedText = "加载游戏代码失败：";

    /// <summary>Reads the DLL configuration from the bundles and starts loading the modules it lists.</summary>
    public void LoadGameDll()
    {
        Log.Info("获取需要动态加载的dll文件列表: ");
        var asset = ResourceManager.Instance.LoadResourceSync<TextAsset>(DllConfigPath, false);
        if (asset is null)
        {
            StopLaunch($"The DLL configuration {DllConfigPath} is in none of the bundles; no game code is loaded.", GameConfigFailedText + DllConfigPath);
            return;
        }
        DllJson dllJson;
        try
        {
            dllJson = JsonReader.FromJson<DllJson>(asset.Text, DllConfigPath);
        }
        catch (FormatException e)
        {
            StopLaunch($"The DLL configuration cannot be read; no game code is loaded. {e.Message}", GameConfigFailedText + DllConfigPath);
            return;
        }
        StartCoroutine(CorLoadDll(dllJson));
    }

    /// <summary>
    /// Loads the game code modules one after the other, then hands the metadata modules to the
    /// metadata loader, then opens the main scene. A missing module is logged and the others
    /// still load, but nothing after them does, and the missing ones are shown with a retry
    /// (the user is never left on a screen that waits for nothing); a module that cannot run
    /// stops at once and is shown with a retry.
    /// </summary>
    private IEnumerator CorLoadDll(DllJson dllJson)
    {
        var isSuccess = true;
        var missing = new List<string>();
        foreach (var entry in dllJson.hotfixDllNames ?? [])
        {
            var moduleName = entry + ModuleExtension;
            Log.Info(moduleName);
            if (Application.IsEditor)
            {
                // A development run references its game code: the module is part of the program already,
                // found by its name in lower case, equal to the entry as written.
                if (!ScriptRuntime.LoadedAssemblies.Any(a => a.GetName().Name?.ToLowerInvariant() == entry))
                {
                    StopLaunch($"Game code module {moduleName}: no loaded assembly is named {entry}.", GameCodeFailedText + moduleName);
                    yield break;
                }
                continue;
            }

            Log.Info("动态加载DLL：   " + moduleName);
            var path = ModuleFolder + moduleName;
            if (!IsFromVerifiedBundle(path, out var problem))
            {
                StopLaunch($"Game code module {moduleName} is not loaded: {problem}.", GameCodeFailedText + moduleName);
                yield break;
            }
            TextAsset? module = null;
            yield return ResourceManager.Instance.LoadResourceAsync<TextAsset>(path, asset => module = asset, true, null);
            if (module is null)
            {
                Log.Error("动态加载DLL失败：   " + moduleName);
                isSuccess = false;
                missing.Add(moduleName);
                continue;
            }
            Log.Info("动态加载DLL成功：   " + moduleName);
            if (!TryLoadAssembly(module, moduleName)) yield break;
        }
        if (!isSuccess)
        {
            launchUI.ErrorTips(GameCodeFailedText + string.Join("、", missing), RestartLaunch);
            yield break;
        }

        foreach (var entry in dllJson.aotDllNames ?? [])
        {
            var metadata = ResourceManager.Instance.LoadResourceSync<TextAsset>(ModuleFolder + entry + ModuleExtension, false);
            if (metadata is null)
            {
                StopLaunch($"Metadata module {entry}{ModuleExtension} is in none of the bundles.", GameCodeFailedText + entry + ModuleExtension);
                yield break;
            }
            var result = MetadataLoader.Load(metadata.Bytes, MetadataMode.Superset);
            Log.Info($"LoadMetadataForAOTAssembly:{entry}. ret:{result}");
        }

        LoadMainScene();
    }

    private bool TryLoadAssembly(TextAsset module, string moduleName)
    {
        try
        {
            ScriptRuntime.LoadAssembly(module.Bytes);
            return true;
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            StopLaunch($"Game code module {moduleName} cannot be loaded: {e.Message}", GameCodeFailedText + moduleName);
            return false;
        }
    }

    /// <summary>
    /// Game code runs only from a bundle that ships in the package or that an update verified.
    /// A path the asset map does not know passes: its load then finds nothing and says so. An
    /// unverified bundle leaves the local bundle list, so that the update of a retry fetches it anew.
    /// </summary>
    private static bool IsFromVerifiedBundle(string path, out string problem)
    {
        problem = "";
        var manager = ResourceManager.Instance;
        if (!manager.TryGetBundleName(ResourceManager.AssetPathPrefix + path, out var bundleName)
            || manager.IsVerifiedBundle(bundleName, out problem))
        {
            return true;
        }

        UpdateStorage.Instance.ForgetLocalBundle(bundleName);
        return false;
    }
}
