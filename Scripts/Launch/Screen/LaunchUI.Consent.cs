// The consent dialog: the agreement and the policy open above it from its two links.
public partial class LaunchUI
{
    private const string ConsentTitle = "服务协议和隐私政策";
    private const string ServiceAgreementLink = "服务协议";
    private const string PrivacyPolicyLink = "隐私政策";

    /// <summary>
    /// The names after link= must match ServiceAgreementLink and PrivacyPolicyLink character for
    /// character, because a click reports that name and OnConsentLinkClick compares it with them.
    /// </summary>
    private const string ConsentText =
        "\u3000\u3000本应用尊重并保护所有用户的个人隐私权，本应用会按照隐私政策的规定使用和披露您的个人信息。\r\n"
        + "可阅读<color=green><link=服务协议>《服务协议》</link></color>和<color=green><link=隐私政策>《隐私政策》</link></color>。";

    private void OnConsentLinkClick(string name)
    {
        var config = AppConfig.Instance;
        var content = name switch
        {
            PrivacyPolicyLink => config.yinsi,
            ServiceAgreementLink => config.xieyi,
            _ => null,
        };
        // A link name without a text of its own opens nothing.
        if (content is null) return;
        _privacyDialog.Show(name, content);
        // Has to follow Show, which turns both buttons back on.
        _privacyDialog.HideLeftBtn();
    }
}
