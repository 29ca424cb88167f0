/// <summary>The answer of the token requests (code for token, refresh).</summary>
public class WXData
{
    public string? access_token;
    public string? expires_in;
    public string? refresh_token;
    public string? openid;
    public string? scope;
}
