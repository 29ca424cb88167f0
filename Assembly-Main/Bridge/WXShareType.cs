/// <summary>Kinds of share, each sent to its own host method.</summary>
public enum WXShareType
{
    /// <summary>A text.</summary>
    Text = 0,
    /// <summary>A picture.</summary>
    Image = 1,
    /// <summary>A video.</summary>
    Video = 2,
    /// <summary>A web page.</summary>
    Web = 3,
    /// <summary>A mini program.</summary>
    MiniProgram = 4,
    /// <summary>Opens a mini program rather than sharing it.</summary>
    LaunchMiniProgram = 5,
    /// <summary>Opens the customer-service chat.</summary>
    OpenCustomerServiceChat = 6,
}
