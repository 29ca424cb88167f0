/// <summary>The answer of the user-info request.</summary>
public class WXUserInfo
{
    /// <summary>The user's id for this application.</summary>
    public string? openid;
    /// <summary>The user's display name.</summary>
    public string? nickname;
    /// <summary>As the chat app reports it: 1 male, 2 female, 0 not given.</summary>
    public int sex;
    /// <summary>The province of the user's profile.</summary>
    public string? province;
    /// <summary>The city of the user's profile.</summary>
    public string? city;
    /// <summary>The country of the user's profile.</summary>
    public string? country;
    /// <summary>The address of the user's picture.</summary>
    public string? headimgurl;
    /// <summary>The user's privileges, as the chat app lists them.</summary>
    public string[]? privilege;
    /// <summary>The user's id across the maker's applications.</summary>
    public string? unionid;
}
