/// <summary>The answer of the user-info request.</summary>
public class WXUserInfo
{
    public string? openid;
    public string? nickname;
    /// <summary>
    /// Not nullable, so a value that was never set reads as 0.
    /// </summary>
    public int sex;
    public string? province;
    public string? city;
    public string? country;
    public string? headimgurl;
    public string[]? privilege;
    public string? unionid;
}
