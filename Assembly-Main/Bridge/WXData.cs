/// <summary>The answer of the token requests (code for token, refresh).</summary>
public class WXData
{
    /// <summary>The access token for the user-info request.</summary>
    public string? access_token;
    /// <summary>Seconds the access token stays valid.</summary>
    public string? expires_in;
    /// <summary>The token that renews the access token.</summary>
    public string? refresh_token;
    /// <summary>The user's id for this application.</summary>
    public string? openid;
    /// <summary>The permissions the user granted.</summary>
    public string? scope;
}
