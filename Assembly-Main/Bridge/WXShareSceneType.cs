/// <summary>
/// The numeric value, as decimal text, fills a share's first slot.
/// </summary>
public enum WXShareSceneType
{
    WXSceneSession = 0,
    WXSceneTimeline = 1,
    WXSceneFavorite = 2,
}
