/// <summary>
/// What the login callback receives. A successful login calls it twice: first with the
/// authorization code in <see cref="message"/>, then with <see cref="wxData"/> and <see cref="wxUserInfo"/>.
/// </summary>
public class WXLoginData
{
    /// <summary>The outcome.</summary>
    public WXLoginResultCode code;
    /// <summary>The authorization code on the first success call; what went wrong on a failure.</summary>
    public string? message;
    /// <summary>The tokens, on the second success call.</summary>
    public WXData? wxData;
    /// <summary>The user's profile, on the second success call.</summary>
    public WXUserInfo? wxUserInfo;
}
