using FireNet.Round;
using Platform;
using Platform.UI;

namespace SampleGame.Street;

/// <summary>
/// One house of the street as the round has it: standing with lit windows, burning with its
/// windows glowing and its walls darkening as the fire does damage, or lost (charred, dark).
/// </summary>
public sealed class HouseView : Component
{
    private static readonly Color32 s_charred = new(52, 44, 42);
    private static readonly Color32 s_charredRoof = new(40, 36, 36);
    private static readonly Color32 s_litWindow = new(255, 226, 140);
    private static readonly Color32 s_glowWindow = new(255, 140, 40);
    private static readonly Color32 s_darkWindow = new(26, 22, 22);

    private Image _wall = null!;
    private RawImage _roof = null!;
    private Image[] _windows = [];
    private Color32 _wallColor;

    public int House { get; private set; }

    public HouseState State { get; private set; }

    /// <summary>How far the fire has got with the house (0 to 1), shown by darker walls.</summary>
    public float Damage { get; private set; }

    public Image Wall => _wall;

    internal static HouseView Attach(int house, Image wall, RawImage roof, Image[] windows)
    {
        var view = wall.SceneObject.AddComponent<HouseView>();
        view.House = house;
        view._wall = wall;
        view._roof = roof;
        view._windows = windows;
        view._wallColor = wall.Color;
        return view;
    }

    public void Show(HouseState state, float damage)
    {
        if (state == State && MathF.Abs(damage - Damage) < 0.01f) return;
        State = state;
        Damage = Math.Clamp(damage, 0f, 1f);
        _wall.Color = state == HouseState.Lost ? s_charred : Darken(_wallColor, 0.55f * Damage);
        _roof.Color = state == HouseState.Lost ? s_charredRoof : Color32.White;
        var window = state switch
        {
            HouseState.Lost => s_darkWindow,
            HouseState.Burning => s_glowWindow,
            _ => s_litWindow,
        };
        foreach (var w in _windows) w.Color = window;
    }

    private static Color32 Darken(Color32 c, float by) =>
        new((byte)(c.R * (1 - by)), (byte)(c.G * (1 - by)), (byte)(c.B * (1 - by)), c.A);
}
