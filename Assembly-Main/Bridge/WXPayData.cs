/// <summary>A payment as the game's server prepared it.</summary>
public class WXPayData
{
    public string? appId;
    public string? partnerId;
    public string? prepayId;
    public string? packageValue;
    public string? nonceStr;
    public string? timeStamp;
    public string? sign;
}
