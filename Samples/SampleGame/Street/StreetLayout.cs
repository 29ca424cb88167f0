using System.Numerics;
using Platform;

namespace SampleGame.Street;

/// <summary>
/// Where everything stands on the street, in world units: a world of <see cref="WorldSize"/>
/// whose origin is the bottom-left corner, the road along the bottom, eight houses on the
/// pavement. The street canvas fits the whole world into any window (<see cref="StreetFit"/>),
/// so every house is always on the screen.
/// </summary>
public static class StreetLayout
{
    public static readonly Vector2 WorldSize = new(1920, 1080);
    public const int Houses = 8;
    public const float HouseWidth = 190f;
    public const float HouseSpacing = 228f;
    public const float FirstHouseX = 80f;
    public const float StreetY = 250f;
    public const float HouseBaseY = StreetY + 40f;
    public const float RoofHeight = 80f;
    public const float FireY = 420f;
    public static readonly Vector2 FireSize = new(120, 160);
    public const float EngineY = 60f;
    public static readonly Vector2 EngineSize = new(280, 120);
    /// <summary>How far the engine stops in front of a burning house, to aim its arc up at it.</summary>
    public const float SprayDistance = 260f;
    /// <summary>The road and the pavement reach this far beyond the world on either side, so no window shows their ends.</summary>
    public const float RoadOverhang = 8000f;
    /// <summary>How far the engine may drive: its body stays inside the world.</summary>
    public const float EngineMinX = 140f;
    public const float EngineMaxX = 1780f;

    public static float HouseX(int house) => FirstHouseX + house * HouseSpacing + HouseWidth / 2f;

    public static float HouseHeight(int house) => 150f + (house * 37 % 3) * 30f;

    /// <summary>A house with its roof, in world units.</summary>
    public static Rect HouseRect(int house)
    {
        var width = HouseWidth + 30f;
        return new Rect(HouseX(house) - width / 2f, HouseBaseY, width, HouseHeight(house) - 4f + RoofHeight);
    }

    /// <summary>Where a fire of a house stands: its base centre, in world units.</summary>
    public static Vector2 FireBase(int house) => new(HouseX(house), FireY);

    /// <summary>Where the engine stands to spray a house, coming from <paramref name="fromX"/>.</summary>
    public static float SprayX(int house, float fromX)
    {
        var x = HouseX(house);
        var side = fromX <= x ? -1f : 1f;
        var spot = x + side * SprayDistance;
        // Near the ends of the street the engine sprays from the inner side.
        if (spot < EngineMinX || spot > EngineMaxX) spot = x - side * SprayDistance;
        return spot;
    }
}
