/// <summary>The outcome of a chat-app login, as the bridge reports it to game code.</summary>
public enum WXLoginResultCode
{
    /// <summary>The host reported an authorization code, or the whole OAuth chain succeeded.</summary>
    Success = 0,
    /// <summary>The host reported a failed or cancelled authorization.</summary>
    AuthFailed = 1,
    /// <summary>The code could not be exchanged for tokens.</summary>
    GetWXDataFailed = 2,
    /// <summary>The access token could not be renewed.</summary>
    RefreshWXAccessTokenFailed = 3,
    /// <summary>The user's profile could not be fetched.</summary>
    GetWXUserInfoFailed = 4,
}
