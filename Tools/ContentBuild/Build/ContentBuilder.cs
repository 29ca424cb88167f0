namespace ContentBuild;

/// <summary>
/// One build: reads and checks the map, writes the update folder (with patches from the
/// update folders already published beside it), then the configuration files,
/// then the pointer file "hotUpdate.txt" (last, so that it only ever names a complete update
/// folder), then the package directory.
/// </summary>
public static class ContentBuilder
{
    public static BuildResult Build(BuildOptions options, IBuildProgress progress, CancellationToken cancellationToken = default)
    {
        var mapPath = options.MapPath ?? Path.Combine(options.ContentFolder, ContentMap.DefaultFileName);
        var plan = BuildPlanner.Plan(ContentMapReader.Read(mapPath), options);
        using var key = options.SignKeyPath is { } keyPath ? SigningKey.Load(keyPath) : null;

        var root = Path.GetFullPath(options.OutputFolder);
        var layout = new ServerLayout(plan);
        var updateFolder = Path.Combine(root, layout.UpdateFolder);
        var published = options.PatchVersions > 0 ? PublishedVersions.Find(Path.GetDirectoryName(updateFolder)!, updateFolder, plan.ResVersion) : [];
        var patches = new PatchWriter(published, options.PatchVersions, options.PatchMaxShare);
        var bundles = new UpdateFolderWriter(plan, key, progress, patches).Write(updateFolder, cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();

        progress.Step("configuration and notice");
        ConfigurationWriter.Write(plan, layout, root);
        PublishedFile.WriteText(Path.Combine(root, layout.PointerFile), plan.UpdateFolder);

        string? package = null;
        if (options.PackageFolder is { } packageFolder)
        {
            progress.Step("package");
            package = Path.GetFullPath(packageFolder);
            PackageWriter.Write(plan, package, updateFolder, key?.PublicKeyBase64, options.PackageBundles, options.ResourceFolders);
        }
        return new BuildResult(updateFolder, layout.UpdateFolderUrl, bundles, key is not null, package, plan.Warnings, patches.Reports);
    }
}
