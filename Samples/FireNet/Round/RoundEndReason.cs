/*
 * Why a round ended; each step checks lost houses before time.
 */
namespace FireNet.Round;

public enum RoundEndReason
{
    TimeUp,
    TooManyHousesLost,
}
