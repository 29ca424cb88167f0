namespace ContentBuild;

/// <summary>A checked bundle map: every value valid, every file found, every bundle planned.</summary>
public sealed record BuildPlan
{
    public required string Agent { get; init; }
    public required string AppVersion { get; init; }
    public required string ResVersion { get; init; }
    public required string Platform { get; init; }
    public required string WebABUrl { get; init; }
    public required IReadOnlyList<string> WebABMirrors { get; init; }
    public required IReadOnlyList<string> ConfigUrls { get; init; }
    public required string UpdateFolder { get; init; }
    public required string UnderReviewVersion { get; init; }
    public required string UnderReviewVersionMacOS { get; init; }
    public required bool IsDebug { get; init; }
    public required string GlobalConfigJson { get; init; }
    public string? NoticeJson { get; init; }
    public string? CustomerServicePath { get; init; }
    public string? ResourcesFolder { get; init; }
    public System.Text.Json.JsonElement? DeploymentSettings { get; init; }
    public required IReadOnlyList<PlannedBundle> Bundles { get; init; }

    /// <summary>What the build lets through but the author should know (a bundle no update downloads).</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
}
