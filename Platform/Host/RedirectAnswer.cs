namespace Platform;

/// <summary>What the authorization page's redirect brought back: a code, or an error name, or neither.</summary>
public sealed record RedirectAnswer(string? Code, string? Error);
