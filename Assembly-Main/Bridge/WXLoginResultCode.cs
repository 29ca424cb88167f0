/// <summary>The outcome of a chat-app login, as the bridge reports it to game code.</summary>
public enum WXLoginResultCode
{
    /// <summary>The host reported an authorization code, or the whole OAuth chain succeeded.</summary>
    Success = 0,
    AuthFailed = 1,
    GetWXDataFailed = 2,
    RefreshWXAccessTokenFailed = 3,
    GetWXUserInfoFailed = 4,
}
