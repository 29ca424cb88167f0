/// <summary>Where the chat app shares to.</summary>
public enum WXShareSceneType
{
    WXSceneSession = 0,
    WXSceneTimeline = 1,
    WXSceneFavorite = 2,
}
