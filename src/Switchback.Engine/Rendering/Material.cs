namespace Switchback.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a colour (multiplied with vertex colours), an optional texture, the shader and blend
/// mode, and named float properties passed to the shader as uniforms of the same name (for example "_Power").
/// A material may be shared by many renderers; <see cref="Renderer.Material"/> gives a renderer its own copy.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private Color4 color = Color4.White;
    private Texture? texture;
    private MaterialShader shader;
    private BlendMode blend;
    private float fog = 1f;
    private bool backdrop;

    public Material(string name = "Material") => Name = name;

    public Material(Color4 color, string name = "Material") : this(name) => this.color = color;

    /// <summary>A copy with the same values (used for a renderer's own material instance).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name + " (Instance)";
        color = source.color;
        texture = source.texture;
        shader = source.shader;
        blend = source.blend;
        fog = source.fog;
        backdrop = source.backdrop;
        foreach (var (k, v) in source.floats) floats[k] = v;
    }

    public string Name { get; set; }

    /// <summary>Bumped on every change; static batches rebuild when a material they baked changes.</summary>
    public int Version { get; private set; }

    public Color4 Color
    {
        get => color;
        set { color = value; Version++; }
    }

    public Texture? Texture
    {
        get => texture;
        set { texture = value; Version++; }
    }

    public MaterialShader Shader
    {
        get => shader;
        set { shader = value; Version++; }
    }

    public BlendMode Blend
    {
        get => blend;
        set { blend = value; Version++; }
    }

    public bool IsOpaque => blend == BlendMode.Opaque;

    /// <summary>
    /// The share of the scene's fog the surface takes, 0..1 (1 by default). A backdrop that stands for scenery
    /// far beyond the fog (distant ridges, clouds) takes little, its colours already hazed as wanted.
    /// </summary>
    public float Fog
    {
        get => fog;
        set { fog = Mathx.Clamp01(value); Version++; }
    }

    /// <summary>
    /// Drawn after the other opaque surfaces (a sky's far ridges and clouds): whatever stands in front of it hides
    /// its pixels before they are shaded.
    /// </summary>
    public bool Backdrop
    {
        get => backdrop;
        set { backdrop = value; Version++; }
    }

    /// <summary>Opaque, untextured and without float properties: its colour can be baked into vertex colours.</summary>
    internal bool IsPlain => blend == BlendMode.Opaque && texture == null && floats.Count == 0 && fog == 1f && !backdrop;

    public bool HasProperty(string name) => floats.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (floats.TryGetValue(name, out float old) && old.Equals(value)) return;
        floats[name] = value;
        Version++;
    }

    /// <summary>The named float, or 0 when it was never set.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;

    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <summary>The float table itself, for the draw phase (a struct enumerator, no allocation).</summary>
    internal Dictionary<string, float> FloatTable => floats;

    public override string ToString() => Name;
}
