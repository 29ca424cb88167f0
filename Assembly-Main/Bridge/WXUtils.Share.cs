using System.Globalization;
using Platform;

// Share and pay: one host call each; the host's replies are only logged.
public partial class WXUtils
{
    /// <summary>
    /// The host receives this as plain text; nameof keeps it equal to the method's name after a
    /// rename.
    /// </summary>
    private const string ShareFinish = nameof(WXShareFinish);

    /// <summary>Shares by type; a value outside the enumeration does nothing.</summary>
    public void OnWXShare(WXShareType wxShareType, WXShareData wxShareData)
    {
        switch (wxShareType)
        {
            case WXShareType.Text: OnWXShareText(wxShareData); break;
            case WXShareType.Image: OnWXShareImage(wxShareData); break;
            case WXShareType.Video: OnWXShareVideo(wxShareData); break;
            case WXShareType.Web: OnWXShareWeb(wxShareData); break;
            case WXShareType.MiniProgram: OnWXShareMiniProgram(wxShareData); break;
            case WXShareType.LaunchMiniProgram: OnWXLaunchMiniProgram(wxShareData); break;
            case WXShareType.OpenCustomerServiceChat: OnWXOpenCustomerServiceChat(wxShareData); break;
        }
    }

    /// <summary>Shares a text; the host answers <see cref="WXShareFinish"/>.</summary>
    public void OnWXShareText(WXShareData wxShareData) => Share("WXShareText", wxShareData);
    /// <summary>Shares a picture; the host answers <see cref="WXShareFinish"/>.</summary>
    public void OnWXShareImage(WXShareData wxShareData) => Share("WXShareImage", wxShareData);
    /// <summary>Shares a video; the host answers <see cref="WXShareFinish"/>.</summary>
    public void OnWXShareVideo(WXShareData wxShareData) => Share("WXShareVideo", wxShareData);
    /// <summary>Shares a web page; the host answers <see cref="WXShareFinish"/>.</summary>
    public void OnWXShareWeb(WXShareData wxShareData) => Share("WXShareWeb", wxShareData);
    /// <summary>Shares a mini program; the host answers <see cref="WXShareFinish"/>.</summary>
    public void OnWXShareMiniProgram(WXShareData wxShareData) => Share("WXShareMiniProgram", wxShareData);
    /// <summary>Opens a mini program; the host answers <see cref="WXShareFinish"/>.</summary>
    public void OnWXLaunchMiniProgram(WXShareData wxShareData) => Share("WXLaunchMiniProgram", wxShareData);
    /// <summary>Opens the customer-service chat; the host answers <see cref="WXShareFinish"/>.</summary>
    public void OnWXOpenCustomerServiceChat(WXShareData wxShareData) => Share("WXOpenCustomerServiceChat", wxShareData);

    /// <summary>Asks the host to pay; it answers <see cref="WXPaySuccess"/> or <see cref="WXPayFailed"/> (the desktop host reports it unsupported).</summary>
    public void OnWXPay(WXPayData wxPayData) =>
        CallHost("WXPay", FormatWXPayData(wxPayData), nameof(WXPaySuccess), nameof(WXPayFailed));

    /// <summary>The share fields in the host's order; a missing text stays missing in its slot.</summary>
    public string?[] FormatWXShareData(WXShareData wxShareData) =>
    [
        ((int)wxShareData.scene).ToString(CultureInfo.InvariantCulture),
        wxShareData.path,
        wxShareData.title,
        wxShareData.description,
        wxShareData.thumbBmpPath,
        wxShareData.miniProgram,
        wxShareData.webpageUrl,
    ];

    /// <summary>The payment fields in the host's order.</summary>
    public string?[] FormatWXPayData(WXPayData wxPayData) =>
    [
        wxPayData.appId,
        wxPayData.partnerId,
        wxPayData.prepayId,
        wxPayData.packageValue,
        wxPayData.nonceStr,
        wxPayData.timeStamp,
        wxPayData.sign,
    ];

    /// <summary>Host reply to every share, success or not.</summary>
    public void WXShareFinish(string code) => Log.Info("拉起微信 code:" + code);

    /// <summary>Host reply to a payment that succeeded; logged.</summary>
    public void WXPaySuccess(string code) => Log.Info("支付结果 code:" + code);

    /// <summary>Host reply to a payment that failed; logged.</summary>
    public void WXPayFailed(string code) => Log.Info("支付结果 code:" + code);

    /// <summary>
    /// The array counts as one argument, so the host method gets three: the seven fields, then the
    /// reply name twice. WXSceneTimeline, for example, puts "1" in the first field. Formatting runs
    /// before CallHost checks for a host, so a null record throws either way.
    /// </summary>
    private void Share(string hostMethod, WXShareData wxShareData) =>
        CallHost(hostMethod, FormatWXShareData(wxShareData), ShareFinish, ShareFinish);
}
