/// <summary>
/// What the login callback receives. A successful login calls it twice: first with the
/// authorization code in <see cref="message"/>, then with <see cref="wxData"/> and <see cref="wxUserInfo"/>.
/// </summary>
public class WXLoginData
{
    public WXLoginResultCode code;
    public string? message;
    public WXData? wxData;
    public WXUserInfo? wxUserInfo;
}
