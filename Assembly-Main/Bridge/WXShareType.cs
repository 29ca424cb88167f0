/// <summary>Kinds of share, each sent to its own host method.</summary>
public enum WXShareType
{
    Text = 0,
    Image = 1,
    Video = 2,
    Web = 3,
    MiniProgram = 4,
    LaunchMiniProgram = 5,
    OpenCustomerServiceChat = 6,
}
