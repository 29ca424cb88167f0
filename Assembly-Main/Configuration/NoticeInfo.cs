/// <summary>The agent's notice file ("notice.ab", JSON despite its name).</summary>
public class NoticeInfo
{
    /// <summary>Announcement.</summary>
    public string gonggao = "";

    /// <summary>About text.</summary>
    public string guanyu = "";

    /// <summary>WeChat contact text.</summary>
    public string vx = "";

    /// <summary>Service agreement, possibly followed by the update marker and a note.</summary>
    public string xieyi = "";

    /// <summary>Privacy policy, possibly followed by the update marker and a note.</summary>
    public string yinsi = "";
}
