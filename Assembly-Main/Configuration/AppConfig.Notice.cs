using System.Collections;
using Platform;

public partial class AppConfig
{
    /// <summary>
    /// Stepped task that fetches the agent's notice and reads it into the record. A notice
    /// that cannot be had is logged and leaves everything as it was; it never fails the load.
    /// </summary>
    public IEnumerator GetNotice()
    {
        var url = WebABUrl + AppVersion + "/Notice/" + Agent + "/notice.ab";
        Log.Info("GetNotice: " + url);
        var request = WebRequest.Get(url);
        // A notice that stops arriving must not hold the launch: the load goes on without it.
        Limits.ApplyTo(request);
        try
        {
            yield return request.SendWebRequest();
            if (WebRequestCheck.IsSuccess(request)) LoadNoticeAB(request.Text);
            else Log.Warning("获取notice.ab文件失败，请确定服务端是否有该文件！");
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Reads a notice text: the three plain texts as they are, the two agreements split from their update notes and compared with the stored lengths.</summary>
    public void LoadNoticeAB(string msg)
    {
        NoticeInfo? notice;
        try
        {
            notice = JsonReader.FromJson<NoticeInfo>(msg ?? "", "notice.ab");
        }
        catch (FormatException e)
        {
            Log.Warning("The notice is not readable and is ignored: " + e.Message);
            return;
        }
        if (notice is null) return;

        gonggao = notice.gonggao ?? "";
        guanyu = notice.guanyu ?? "";
        vx = notice.vx ?? "";
        ParseAgreementsInfo(notice.xieyi ?? "", out xieyi, out ServiceAgreementUpdateInfo);
        ParseAgreementsInfo(notice.yinsi ?? "", out yinsi, out PrivatePolicyUpdateInfo);
        IsServiceAgreementUpdate = xieyi.Length != ServiceAgreementLength;
        IsPrivatePolicyUpdate = yinsi.Length != PrivatePolicyLength;
    }

    /// <summary>
    /// Splits an agreement at the first update marker: the text before it (kept as it is) and
    /// the note after it (trimmed). Without a marker, or with one at the very start, the whole
    /// text is the content and the note is empty.
    /// </summary>
    public void ParseAgreementsInfo(string svrContent, out string localContent, out string updateInfo)
    {
        svrContent ??= "";
        var marker = svrContent.IndexOf(AgreementsUpdateTag, StringComparison.Ordinal);
        if (marker <= 0)
        {
            localContent = svrContent;
            updateInfo = "";
            return;
        }
        localContent = svrContent[..marker];
        updateInfo = svrContent[(marker + AgreementsUpdateTag.Length)..].Trim();
    }
}
