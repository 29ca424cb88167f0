/// <summary>Where the chat app shares to.</summary>
public enum WXShareSceneType
{
    /// <summary>A chat.</summary>
    WXSceneSession = 0,
    /// <summary>The user's timeline.</summary>
    WXSceneTimeline = 1,
    /// <summary>The user's favourites.</summary>
    WXSceneFavorite = 2,
}
