using System.Text.RegularExpressions;

/// <summary>
/// Takes secrets out of text bound for a log: the values of query parameters that carry a
/// credential (an application secret, an access or refresh token, an authorization code, a
/// password, a signature) and the user information of an address. The rest stays readable.
/// </summary>
internal static partial class LogRedaction
{
    public const string Mask = "***";

    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        text = CredentialParameter().Replace(text, m => m.Groups["name"].Value + "=" + Mask);
        return UserInfo().Replace(text, "//" + Mask + "@");
    }

    [GeneratedRegex(@"(?<=[?&;]|&amp;)(?<name>[A-Za-z_]*secret|[A-Za-z_]*token|code|password|sign)=[^&#;\s""'<>]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex CredentialParameter();

    [GeneratedRegex(@"//[^/@\s]+@", RegexOptions.CultureInvariant)]
    private static partial Regex UserInfo();
}
