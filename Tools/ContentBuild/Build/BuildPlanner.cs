/*
 * Turns the parsed map and the build options into a plan before the builder writes any output.
 * Plan settles which option overrides which map value, has PlanBundles expand and cross-check the
 * bundles, and then fills the plan's fields through the small Check and Existing helpers. A value
 * that fails a check throws ContentBuildException at once, so problems surface one at a time and
 * no partial plan is returned. Bundles, entries and dependencies are sorted ordinally, which keeps
 * their order independent of the map's order and the file system's.
 */
using System.Text.Json;
using Platform;

namespace ContentBuild;

/// <summary>
/// Turns a bundle map into a <see cref="BuildPlan"/>, refusing anything the launcher could not
/// read back: names that would leave their folder, a file in two bundles, a dependency on a
/// bundle that does not exist, a bundle that mixes scenes and assets.
/// </summary>
public static class BuildPlanner
{
    /// <summary>
    /// Joined directly to a content-relative path, so it must keep its trailing slash: "ui/a.png"
    /// becomes "assets/extend/ui/a.png".
    /// </summary>
    public const string AssetPrefix = "assets/extend/";

    /// <summary>The name prefixes of the bundles the launcher's update downloads.</summary>
    public static readonly IReadOnlyList<string> UpdateGroups = ["gamedll", "main", "free"];
    /// <summary>
    /// Used twice: as the default search folder below the content folder, and as the folder in a
    /// module's asset name, which stays the same even when the DLL was found elsewhere.
    /// </summary>
    public const string ModuleFolder = "GameDll";

    /// <summary>Files of the update folder that no bundle may be named as.</summary>
    public static readonly IReadOnlySet<string> ReservedNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        UpdateFolderLayout.BundleList, UpdateFolderLayout.BundleListSignature, UpdateFolderLayout.AssetList,
        UpdateFolderLayout.Manifest, UpdateFolderLayout.GameVersion, UpdateFolderLayout.PatchList,
        UpdateFolderLayout.PatchListSignature, UpdateFolderLayout.PatchesFolder,
    };

    public static BuildPlan Plan(ContentMap map, BuildOptions options)
    {
        var content = Path.GetFullPath(options.ContentFolder);
        if (!Directory.Exists(content)) throw new ContentBuildException($"The content folder '{content}' does not exist.");
        // Made absolute because ExpandFiles compares it with full file paths to keep the map out
        // of a bundle.
        var mapPath = Path.GetFullPath(options.MapPath ?? Path.Combine(content, ContentMap.DefaultFileName));

        // Settled once, since the default update folder name is built from it too.
        var resVersion = options.ResVersion ?? map.ResVersion;
        // URLs from the options replace the map's list as a whole; the two are never merged.
        var configUrls = (options.ConfigUrls.Count > 0 ? options.ConfigUrls : map.ConfigUrls).Select(u => CheckUrl(u, "config URL").TrimEnd('/')).ToArray();
        if (configUrls.Length == 0) throw new ContentBuildException("The map names no config URL (\"configUrls\").");

        // The plan doesn't carry these folders, but checking them here stops the build before the
        // update folder is written.
        foreach (var folder in options.ResourceFolders)
            if (!Directory.Exists(folder)) throw new ContentBuildException($"The resource folder '{folder}' does not exist.");
        // The order of the option folders is kept because FindModule takes the first match. The
        // default folder isn't checked here, so a map without modules builds without it.
        var moduleFolders = options.ModuleFolders.Count > 0 ? options.ModuleFolders.Select(Path.GetFullPath).ToArray() : [Path.Combine(content, ModuleFolder)];
        var bundles = PlanBundles(map.Bundles, content, mapPath, moduleFolders);

        // Initializers run from top to bottom, so the content version is checked before it forms
        // the default folder name ("1.2" gives "res1.2"). Mirrors come from the options if given;
        // otherwise the map's are kept only while its base URL is kept too. Update groups match as
        // case-sensitive prefixes: "mainmenu" belongs to "main", while "Main" gets a warning.
        return new BuildPlan
        {
            Agent = CheckSegment(map.Agent, "agent"),
            AppVersion = CheckSegment(map.AppVersion, "app version"),
            ResVersion = CheckSegment(resVersion, "content version"),
            Platform = CheckSegment(map.Platform, "platform"),
            WebABUrl = CheckUrl(options.WebABUrl ?? map.WebABUrl, "web content URL (\"webABUrl\")"),
            WebABMirrors = (options.WebABMirrors ?? (options.WebABUrl is null ? map.WebABMirrors ?? [] : []))
                .Select(u => CheckUrl(u, "bundle mirror URL (\"webABMirrors\")")).ToArray(),
            ConfigUrls = configUrls,
            UpdateFolder = CheckRelative(map.UpdateFolder ?? "res" + resVersion, "update folder"),
            UnderReviewVersion = map.UnderReviewVersion ?? "",
            UnderReviewVersionMacOS = map.UnderReviewVersionMacOS ?? "",
            IsDebug = map.IsDebug,
            GlobalConfigJson = map.GlobalConfig is { } global ? ObjectText(global, "globalConfig") : "{}",
            NoticeJson = map.Notice is { } notice ? ObjectText(notice, "notice") : null,
            CustomerServicePath = map.CustomerService is { } picture ? ExistingFile(content, picture, "customer service picture") : null,
            ResourcesFolder = map.Resources is { } resources ? ExistingFolder(content, resources) : null,
            DeploymentSettings = map.DeploymentSettings is { ValueKind: JsonValueKind.Object } settings ? settings
                : map.DeploymentSettings is null ? null : throw new ContentBuildException("\"deploymentSettings\" must be a JSON object."),
            Bundles = bundles,
            Warnings = bundles
                .Where(b => !UpdateGroups.Any(g => b.Name.StartsWith(g, StringComparison.Ordinal)))
                .Select(b => $"The bundle '{b.Name}' is in no update group ({string.Join(", ", UpdateGroups)}): an update never downloads it, so a launcher has it only from its package.")
                .ToArray(),
        };
    }

    private static PlannedBundle[] PlanBundles(MapBundle[] mapBundles, string content, string mapPath, string[] moduleFolders)
    {
        if (mapBundles.Length == 0) throw new ContentBuildException("The map lists no bundle.");
        // Filled completely before any bundle is planned, so a dependency may name a bundle that
        // comes later in the map.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var mapBundle in mapBundles)
        {
            var name = CheckRelative(mapBundle.Name, "bundle name");
            var top = name.Split('/')[0];
            // Both tests ignore case, as "A" and "a" are one file on some file systems. The first
            // segment is tested as well, which refuses any name below the patches folder.
            if (ReservedNames.Contains(name) || string.Equals(top, UpdateFolderLayout.PatchesFolder, StringComparison.OrdinalIgnoreCase)) throw new ContentBuildException($"A bundle cannot be named '{name}': the update folder has a file of that name.");
            if (!names.Add(name)) throw new ContentBuildException($"Two bundles are named '{name}'.");
        }
        foreach (var name in names)
        {
            // Bundle names become paths, so "ui" and "ui/icons" can't coexist. The added slash
            // lets "ui" and "ui2" pass.
            if (names.Any(other => other.StartsWith(name + "/", StringComparison.Ordinal)))
                throw new ContentBuildException($"The bundle '{name}' would be a file and a folder of other bundles at once.");
        }

        // Shared by all bundles, so it catches an asset claimed by two of them as well as one
        // repeated within a single bundle, such as a folder listed beside a file inside it.
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        var planned = new List<PlannedBundle>();
        foreach (var mapBundle in mapBundles.OrderBy(s => s.Name, StringComparer.Ordinal))
        {
            var entries = new List<PlannedEntry>();
            foreach (var path in mapBundle.Assets ?? [])
            {
                foreach (var file in ExpandFiles(content, path, mapPath))
                    entries.Add(new PlannedEntry(AssetPrefix + file.ShortPath, file.FullPath, EntryKind.File));
            }

            // A module "Logic" is read from "Logic.dll" and named
            // "assets/extend/GameDll/Logic.bytes". CheckSegment runs before FindModule, so a name
            // containing a slash never reaches the disk search.
            foreach (var module in mapBundle.Modules ?? [])
                entries.Add(new PlannedEntry(AssetPrefix + ModuleFolder + "/" + CheckSegment(module, "module name") + ".bytes", FindModule(moduleFolders, module), EntryKind.Module));
            var scenes = mapBundle.Scenes ?? [];
            // Must stay ahead of the loop that adds scenes: here the entries are only assets and
            // modules, whereas later the test would refuse every bundle with scenes.
            if (scenes.Length > 0 && entries.Count > 0)
                throw new ContentBuildException($"The bundle '{mapBundle.Name}' mixes scenes with other assets; a bundle holds one or the other.");
            var sceneNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (var scene in scenes)
            {
                var shortPath = CheckRelative(scene, "scene path");
                // Scenes are told apart by bare file name, so "a/start.unity" and "b/start.unity"
                // clash within one bundle. Another bundle may reuse the name.
                if (!sceneNames.Add(Path.GetFileNameWithoutExtension(shortPath)))
                    throw new ContentBuildException($"The bundle '{mapBundle.Name}' has two scenes named '{Path.GetFileNameWithoutExtension(shortPath)}'.");
                entries.Add(new PlannedEntry(AssetPrefix + shortPath, ExistingFile(content, shortPath, "scene"), EntryKind.Scene));
            }
            if (entries.Count == 0) throw new ContentBuildException($"The bundle '{mapBundle.Name}' holds nothing.");

            foreach (var entry in entries)
            {
                if (owners.TryGetValue(entry.AssetListKey, out var owner))
                    throw new ContentBuildException($"'{entry.AssetName}' is listed twice (in '{owner}' and '{mapBundle.Name}'); an asset lives in one bundle.");
                owners[entry.AssetListKey] = mapBundle.Name;
            }

            // A dependency listed twice is merged silently rather than refused.
            var dependencies = (mapBundle.Dependencies ?? []).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
            foreach (var dependency in dependencies)
            {
                if (dependency == mapBundle.Name) throw new ContentBuildException($"The bundle '{mapBundle.Name}' depends on itself.");
                if (!names.Contains(dependency)) throw new ContentBuildException($"The bundle '{mapBundle.Name}' depends on '{dependency}', which the map does not list.");
            }
            planned.Add(new PlannedBundle(mapBundle.Name, [.. entries.OrderBy(e => e.AssetName, StringComparer.Ordinal)], dependencies));
        }
        return [.. planned];
    }

    /// <summary>
    /// A path to a file gives that file; a folder gives everything below it, at any depth. Short
    /// paths stay relative to the content folder, not to the listed folder, so "ui" yields
    /// "ui/icons/a.png".
    /// </summary>
    private static (string ShortPath, string FullPath)[] ExpandFiles(string content, string path, string mapPath)
    {
        var shortPath = CheckRelative(path, "asset path");
        var full = Path.Combine(content, shortPath);
        if (File.Exists(full)) return [(shortPath, full)];
        if (!Directory.Exists(full)) throw new ContentBuildException($"The asset '{shortPath}' is neither a file nor a folder of '{content}'.");
        // Skips the map, which may lie inside a listed folder. Backslashes become slashes so that
        // names are the same on Windows, and sorting is needed because enumeration order isn't
        // guaranteed.
        var files = Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
            .Where(f => !string.Equals(Path.GetFullPath(f), mapPath, StringComparison.Ordinal))
            .Select(f => (Path.GetRelativePath(content, f).Replace('\\', '/'), f))
            .OrderBy(f => f.Item1, StringComparer.Ordinal)
            .ToArray();
        // Also reached when the map was the folder's only file.
        if (files.Length == 0) throw new ContentBuildException($"The asset folder '{shortPath}' holds no file.");
        return files;
    }

    private static string FindModule(string[] folders, string module)
    {
        // The first folder holding the DLL wins and later copies are ignored. A folder that
        // doesn't exist is passed over, since File.Exists is simply false there.
        foreach (var folder in folders)
        {
            var file = Path.Combine(folder, module + ".dll");
            if (File.Exists(file)) return file;
        }
        throw new ContentBuildException($"The module '{module}.dll' is in none of the module folders ({string.Join(", ", folders)}).");
    }

    private static string ExistingFile(string content, string path, string what)
    {
        // The path is checked before it is combined, because Path.Combine would drop the content
        // folder if given a rooted path.
        var full = Path.Combine(content, CheckRelative(path, what + " path"));
        return File.Exists(full) ? full : throw new ContentBuildException($"The {what} '{path}' does not exist in '{content}'.");
    }

    private static string ExistingFolder(string content, string path)
    {
        var full = Path.Combine(content, CheckRelative(path, "resource folder"));
        return Directory.Exists(full) ? full : throw new ContentBuildException($"The resource folder '{path}' does not exist in '{content}'.");
    }

    /// <summary>
    /// Arrays, strings, numbers and a JSON null are refused; an object is returned as the text that
    /// PublishedJson produces for it.
    /// </summary>
    private static string ObjectText(JsonElement element, string key) =>
        element.ValueKind == JsonValueKind.Object
            ? System.Text.Encoding.UTF8.GetString(PublishedJson.Of(element))
            : throw new ContentBuildException($"\"{key}\" must be a JSON object.");

    private static string CheckRelative(string? value, string what) =>
        RelativePath.IsSafe(value) ? value! : throw new ContentBuildException($"The {what} '{value}' is not a relative path that stays inside its folder.");

    /// <summary>
    /// Stricter than CheckRelative: "a/b" is a valid relative path but not a single segment.
    /// </summary>
    private static string CheckSegment(string? value, string what) =>
        RelativePath.IsSafe(value) && !value!.Contains('/') ? value : throw new ContentBuildException($"The {what} '{value}' is empty or not a plain name.");

    /// <summary>
    /// Returns the text as given, not the parsed form, so nothing is normalised. Uri lower-cases
    /// the scheme, so "HTTPS" passes as well.
    /// </summary>
    private static string CheckUrl(string? value, string what) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? value! : throw new ContentBuildException($"The {what} '{value}' is not an http or https URL.");
}
