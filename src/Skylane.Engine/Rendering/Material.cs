namespace Skylane.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour (its alpha below 1 makes the surface see-through), a glow that ignores the
/// light, and an unlit flag for surfaces that show their colour as it is. Several renderers may share one.
/// </summary>
public sealed class Material
{
    private Color _color;
    private Color _emission = Color.Black;
    private bool _unlit;
    private bool _transparent;

    public Material(Color color, string name = "Material")
    {
        _color = color;
        Name = name;
    }

    public string Name { get; set; }

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            Version++;
        }
    }

    /// <summary>Light the surface gives off itself, added after lighting.</summary>
    public Color Emission
    {
        get => _emission;
        set
        {
            _emission = value;
            Version++;
        }
    }

    public bool Unlit
    {
        get => _unlit;
        set
        {
            _unlit = value;
            Version++;
        }
    }

    /// <summary>Draw blended, after opaque surfaces, even when the colour's alpha is 1.</summary>
    public bool Transparent
    {
        get => _transparent;
        set
        {
            _transparent = value;
            Version++;
        }
    }

    public bool IsTransparent => _transparent || _color.A < 0.999f;

    /// <summary>Bumped on every change; renderers rebuild what they baked from the material.</summary>
    public int Version { get; private set; }

    public static Material Default { get; } = new(Color.White, "Default");

    public Material Clone() => new(_color, Name) { _emission = _emission, _unlit = _unlit, _transparent = _transparent };

    public override string ToString() => Name;
}
