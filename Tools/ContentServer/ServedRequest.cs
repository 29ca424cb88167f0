namespace ContentServer;

/// <summary>One request a mirror received: its path with query, and its Range header if any.</summary>
public sealed record ServedRequest(string PathAndQuery, string? Range);
