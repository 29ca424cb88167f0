/*
 * A house's condition in a round; new fires pick only Standing ones.
 */
namespace FireNet.Round;

public enum HouseState
{
    Standing,
    Burning,
    Lost,
}
