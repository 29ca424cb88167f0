namespace FireNet.Round;

/// <summary>A burning fire: its house, its size (0 out, 1 a full blaze), how long it has burned.</summary>
public sealed class Fire
{
    internal Fire(int id, int house, float size)
    {
        Id = id;
        House = house;
        Size = size;
    }

    public int Id { get; }

    public int House { get; }

    public float Size { get; internal set; }

    /// <summary>Seconds since it broke out.</summary>
    public float Age { get; internal set; }

    /// <summary>Burn time weighted by the pace: it decides spreading and the loss of the house.</summary>
    public float Burn { get; internal set; }

    /// <summary>How far the house is on its way to being lost, 0 to 1.</summary>
    public float Damage { get; internal set; }

    internal int Spreads { get; set; }
}
