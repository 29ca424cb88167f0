/// <summary>A payment as the game's server prepared it.</summary>
public class WXPayData
{
    /// <summary>The application's id.</summary>
    public string? appId;
    /// <summary>The merchant's id.</summary>
    public string? partnerId;
    /// <summary>The order the game's server prepared.</summary>
    public string? prepayId;
    /// <summary>The package value of the payment request.</summary>
    public string? packageValue;
    /// <summary>The random text the server signed with.</summary>
    public string? nonceStr;
    /// <summary>The time the server signed at.</summary>
    public string? timeStamp;
    /// <summary>The server's signature over the other fields.</summary>
    public string? sign;
}
