using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Launcher.Tests;

/// <summary>
/// scripts/publish restores the launcher and every project it is built from once per platform,
/// and CI restores only what the committed lock files record: a lock file without one of those
/// platforms fails the locked publish, which CI only reaches after the whole suite.
/// </summary>
public sealed partial class PublishLockFilesTests
{
    [Fact]
    public void The_lock_file_of_every_project_the_launcher_is_built_from_records_every_published_platform()
    {
        var platforms = PublishedPlatforms();
        Assert.NotEmpty(platforms);

        var missing = new List<string>();
        foreach (var project in ProjectsBuiltFrom(SourceTree.Path("Launcher", "Launcher.csproj")))
        {
            var lockFile = Path.Combine(Path.GetDirectoryName(project)!, "packages.lock.json");
            var targets = File.Exists(lockFile)
                ? JsonNode.Parse(File.ReadAllText(lockFile))!["dependencies"]!.AsObject().Select(target => target.Key).ToHashSet()
                : [];
            missing.AddRange(platforms.Where(rid => !targets.Contains("net10.0/" + rid))
                .Select(rid => $"{Path.GetRelativePath(SourceTree.Root, lockFile)} has no {rid}"));
        }

        Assert.True(missing.Count == 0, "Give these projects the published platforms (RuntimeIdentifiers in Directory.Build.props), then dotnet restore: " + string.Join("; ", missing));
    }

    /// <summary>The platforms scripts/publish knows (its all_rids list).</summary>
    private static string[] PublishedPlatforms()
    {
        var script = File.ReadAllText(SourceTree.Path("scripts", "publish"));
        return AllRids().Match(script).Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The project and every project it references, directly or through others.</summary>
    private static HashSet<string> ProjectsBuiltFrom(string project)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        var open = new Stack<string>([Path.GetFullPath(project)]);
        while (open.TryPop(out var next))
        {
            if (!found.Add(next)) continue;
            foreach (var reference in XDocument.Load(next).Descendants("ProjectReference"))
                open.Push(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(next)!, (string)reference.Attribute("Include")!)));
        }
        return found;
    }

    [GeneratedRegex(@"^all_rids=\(([^)]*)\)", RegexOptions.Multiline)]
    private static partial Regex AllRids();
}
