using System.Numerics;

namespace Platform.UI;

/// <summary>
/// A text label: rich text laid out in its rectangle and drawn from its font's glyph atlas.
/// Its mesh has one quad per drawn character (see <see cref="TextGenerator"/>), in
/// label-local coordinates with y growing upwards. A subclass can change the text that is
/// drawn (<see cref="TextToDraw"/>), react when the mesh must be rebuilt
/// (<see cref="SetVerticesDirty"/>) and rework or add quads (<see cref="OnPopulateMesh"/>).
/// </summary>
public class Text : Graphic
{
    private readonly TextGenerator _generator = new();
    private readonly TextMesh _mesh = new();
    private string _value = "";
    private Font? _font;
    private int _fontSize = 24;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _richText = true;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _dirty = true;
    private TextGenerationSettings? _meshSettings;
    private int _fontGeneration;
    private UIVertex[] _screenVertices = [];
    private Measurement? _preferredHeight;
    private Measurement? _preferredWidth;

    // A layout of the whole text is costly for long texts, and fitters ask for it every frame.
    private sealed record Measurement(string? Text, TextGenerationSettings Settings, float Value);

    /// <summary>The label's text, markup included.</summary>
    public string Value
    {
        get => _value;
        set => Change(ref _value, value ?? "");
    }

    /// <summary>The font the label draws with; the default font when not set.</summary>
    public Font Font
    {
        get => _font ??= Font.Default;
        set => Change(ref _font, value);
    }

    /// <summary>The font size in canvas units (at least 1).</summary>
    public int FontSize { get => _fontSize; set => Change(ref _fontSize, Math.Max(1, value)); }
    /// <summary>The style asked of the font.</summary>
    public FontStyle FontStyle { get => _fontStyle; set => Change(ref _fontStyle, value); }
    /// <summary>Where the text block sits in the label's rectangle.</summary>
    public TextAnchor Alignment { get => _alignment; set => Change(ref _alignment, value); }
    /// <summary>Whether markup (colour, size, bold, italic tags) is read; false draws it as typed.</summary>
    public bool SupportRichText { get => _richText; set => Change(ref _richText, value); }
    /// <summary>What happens to a line wider than the label.</summary>
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set => Change(ref _horizontalOverflow, value); }
    /// <summary>What happens to lines below the label's bottom edge.</summary>
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set => Change(ref _verticalOverflow, value); }
    /// <summary>The distance between lines as a multiple of the font's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set => Change(ref _lineSpacing, value); }

    /// <summary>Height of the whole text at the label's width (no line left out).</summary>
    public float PreferredHeight => Measured(ref _preferredHeight, new Vector2(RectTransform.Rect.Width, 0),
        static (generator, text, settings) => generator.GetPreferredHeight(text, settings));

    /// <summary>Width of the longest line when nothing wraps.</summary>
    public float PreferredWidth => Measured(ref _preferredWidth, Vector2.Zero,
        static (generator, text, settings) => generator.GetPreferredWidth(text, settings));

    /// <summary>The lines of the current mesh.</summary>
    public IReadOnlyList<TextLine> Lines
    {
        get
        {
            _ = Mesh;
            return _generator.Lines;
        }
    }

    /// <summary>The label's mesh, rebuilt first if anything changed since the last build.</summary>
    public TextMesh Mesh
    {
        get
        {
            var settings = GetGenerationSettings(RectTransform.Rect.Size);
            if (!_dirty && _fontGeneration != settings.Font.Generation) SetVerticesDirty();
            if (!_dirty && _meshSettings is not null && settings != _meshSettings) SetVerticesDirty();
            if (_dirty || _meshSettings is null)
            {
                _meshSettings = settings;
                _fontGeneration = settings.Font.Generation;
                _dirty = false;
                _mesh.Clear();
                OnPopulateMesh(_mesh);
            }
            return _mesh;
        }
    }

    /// <summary>This label's settings for a rectangle of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = Font,
        FontSize = FontSize,
        FontStyle = FontStyle,
        Color = Color,
        RichText = SupportRichText,
        Alignment = Alignment,
        HorizontalOverflow = HorizontalOverflow,
        VerticalOverflow = VerticalOverflow,
        LineSpacing = LineSpacing,
        Extents = extents,
        Pivot = RectTransform.Pivot,
        ScaleFactor = RasterScale(),
    };

    /// <summary>
    /// The mesh another text would have in this label, with the label's settings (its size,
    /// style, alignment and rectangle).
    /// </summary>
    public TextMesh GenerateMesh(string? text)
    {
        var generator = new TextGenerator();
        generator.Populate(text, GetGenerationSettings(RectTransform.Rect.Size));
        return generator.Mesh;
    }

    /// <summary>Marks the mesh for rebuilding; called on every change that affects it.</summary>
    public virtual void SetVerticesDirty() => _dirty = true;

    /// <summary>
    /// The text the mesh is generated from; the label's own text unless a subclass says
    /// otherwise (none draws nothing).
    /// </summary>
    protected virtual string? TextToDraw => Value;

    /// <summary>Fills <paramref name="toFill"/> (empty) with the label's quads.</summary>
    protected virtual void OnPopulateMesh(TextMesh toFill)
    {
        _generator.Populate(TextToDraw, _meshSettings ?? GetGenerationSettings(RectTransform.Rect.Size));
        var v = _generator.Mesh.Vertices;
        for (var i = 0; i + 3 < v.Count; i += 4)
            toFill.AddQuad(v[i], v[i + 1], v[i + 2], v[i + 3]);
    }

    /// <inheritdoc/>
    protected internal override void Draw(IUIPainter painter, float alpha)
    {
        var mesh = Mesh;
        if (mesh.VertexCount == 0) return;
        var tint = StateTint;
        if (_screenVertices.Length < mesh.VertexCount) _screenVertices = new UIVertex[mesh.VertexCount];
        var (offset, scale) = RectTransform.LocalToScreenTransform();
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.GetVertex(i);
            // The layout's pen positions fall between pixels: each corner moves to the nearest whole
            // pixel (less than half a pixel), so a glyph bitmap covers as many screen pixels as it
            // has and stays sharp.
            var p = offset + v.Position * scale;
            _screenVertices[i] = v with
            {
                Position = new Vector2(MathF.Round(p.X), MathF.Round(p.Y)),
                Color = v.Color.Multiply(tint).WithAlphaScaled(alpha),
            };
        }
        painter.DrawGlyphs(Font, _screenVertices.AsSpan(0, mesh.VertexCount));
    }

    private float Measured(ref Measurement? cache, Vector2 extents, Func<TextGenerator, string?, TextGenerationSettings, float> measure)
    {
        var text = TextToDraw;
        var settings = GetGenerationSettings(extents);
        if (cache is { } known && known.Text == text && known.Settings == settings) return known.Value;
        cache = new Measurement(text, settings, measure(new TextGenerator(), text, settings));
        return cache.Value;
    }

    private float RasterScale()
    {
        var canvas = Canvas;
        var scale = (canvas?.ScaleFactor ?? 1f) * RectTransform.CanvasScale.Y;
        // Scale changes that would not change a glyph's pixel size should not rebuild meshes.
        return scale > 0 ? MathF.Round(scale * 64) / 64 : 1f;
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }
}
