/*
 * Joins numbered clauses into two fixed texts, long enough that the privacy dialog has to scroll,
 * which the window test relies on.
 */
namespace LaunchScreen.Tests;

/// <summary>Agreement and policy texts of a realistic length, as a content server publishes them.</summary>
public static class AgreementTexts
{
    public static readonly string ServiceAgreement = Sections("服务协议",
        "欢迎您使用本应用。请您在使用前仔细阅读本协议的全部内容，尤其是免除或者限制责任的条款。",
        "您应当妥善保管账号与密码，因保管不善造成的损失由您自行承担。",
        "您在使用本应用时应遵守法律法规，不得利用本应用从事任何违法活动。",
        "我们可能根据业务需要修订本协议，修订后的协议将在应用内公布。");

    public static readonly string PrivacyPolicy = Sections("隐私政策",
        "我们会收集您主动提供的信息以及在使用服务过程中产生的必要信息。",
        "我们仅在实现功能所必需的范围内使用您的个人信息，不会出售您的个人信息。",
        "您可以随时查询、更正或删除您的个人信息，也可以撤回您的授权同意。",
        "如您对本政策有任何疑问，可以通过客服与我们联系。");

    /// <summary>
    /// Repeats the paragraphs in three rounds with running numbers: with four paragraphs, round 1
    /// and i 0 give 1 * 4 + 0 + 1 = 5, and the last line is 12.
    /// </summary>
    private static string Sections(string name, params string[] paragraphs) =>
        string.Join("\n", Enumerable.Range(0, 3).SelectMany(round =>
            paragraphs.Select((p, i) => $"{round * paragraphs.Length + i + 1}. {name}条款：{p}")));
}
