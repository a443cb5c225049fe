namespace Switchback.Engine.Rendering;

/// <summary>
/// Base of everything that draws in the 3D pass. A renderer has an array of materials (an empty array draws
/// nothing), an enabled flag, and a visibility state kept by frustum culling in the visibility phase: when it
/// enters the view of some enabled camera its object receives <c>OnBecameVisible</c>, when it has left every
/// camera's view <c>OnBecameInvisible</c>. Renderers start invisible; the first visibility phase after a renderer
/// is created reports its state either way, so an object that starts out of view hears it too.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material[] materials = [];
    // The array given up when the materials were last emptied (a blink hides a renderer and shows it again):
    // setting the same materials back takes it again instead of another copy. Nothing else ever sees it.
    [NonSerialized] private Material[]? emptiedMaterials;

    [NonSerialized] internal int RegistryIndex = -1;
    [NonSerialized] internal int CameraMask;
    [NonSerialized] internal bool Visible;
    // Set by the first visibility phase that sees the renderer, which reports its state either way.
    [NonSerialized] internal bool VisibilityReported;
    [NonSerialized] internal LodGroup? Lod;
    [NonSerialized] internal int LodLevels;
    [NonSerialized] private bool ownsFirstMaterial;

    /// <summary>True while some enabled camera's view holds the renderer's bounds (as of the last visibility phase).</summary>
    public bool IsVisible => Visible;

    /// <summary>
    /// The materials, drawn in order (each one a pass over the whole geometry). Reading gives a copy of the array;
    /// setting stores a copy. An empty array hides the renderer without disabling it.
    /// </summary>
    public Material[] Materials
    {
        get => (Material[])materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            for (int i = 0; i < value.Length; i++)
            {
                if (value[i] == null) throw new ArgumentException($"Material {i} is missing.", nameof(value));
            }
            if (value.Length == 0)
            {
                if (materials.Length > 0) emptiedMaterials = materials;
                materials = [];
            }
            else if (emptiedMaterials != null && SameMaterials(emptiedMaterials, value))
            {
                materials = emptiedMaterials;
                emptiedMaterials = null;
            }
            else
            {
                materials = (Material[])value.Clone();
                emptiedMaterials = null;
            }
            ownsFirstMaterial = false;
        }
    }

    internal Material[] MaterialArray => materials;

    private static bool SameMaterials(Material[] a, Material[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
        {
            if (!ReferenceEquals(a[i], b[i])) return false;
        }
        return true;
    }

    public int MaterialCount => materials.Length;

    /// <summary>The first material as shared with other renderers, or null. Setting it replaces the first slot.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value == null)
            {
                Materials = [];
                return;
            }
            Material[] next = materials.Length > 0 ? (Material[])materials.Clone() : new Material[1];
            next[0] = value;
            materials = next;
            ownsFirstMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first use so that changes (a colour, a float
    /// property) touch no other renderer; null when there is no material.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (materials.Length == 0) return null;
            if (!ownsFirstMaterial)
            {
                Material[] next = (Material[])materials.Clone();
                next[0] = new Material(materials[0]);
                materials = next;
                ownsFirstMaterial = true;
            }
            return materials[0];
        }
        set => SharedMaterial = value;
    }

    /// <summary>The world-space box around what this renderer draws; false when there is nothing to bound.</summary>
    public abstract bool TryGetWorldBounds(out Bounds bounds);

    public Bounds WorldBounds => TryGetWorldBounds(out Bounds b) ? b : new Bounds(Transform.Position, default);

    protected internal sealed override void OnEnabled()
    {
        RenderWorld.Of(Host).AddRenderer(this);
        OnRendererEnabled();
    }

    protected internal sealed override void OnDisabled()
    {
        OnRendererDisabled();
        RenderWorld.Of(Host).RemoveRenderer(this);
    }

    internal virtual void OnRendererEnabled() { }

    /// <summary>Writes this frame's camera-facing triangles (lines, particles) into the buffer; returns the corner count.</summary>
    internal virtual int BuildEffect(ref EffectVertex[] buffer, in CameraFrame frame) => 0;

    /// <summary>Gives an effect renderer the host's default effect material when it was built without one.</summary>
    internal void UseDefaultEffectMaterialIfNone()
    {
        if (materials.Length == 0) materials = [RenderWorld.Of(Host).DefaultEffectMaterial];
    }

    internal static void Ensure(ref EffectVertex[] buffer, int needed)
    {
        if (buffer.Length < needed) Array.Resize(ref buffer, Math.Max(needed, buffer.Length * 2));
    }
    internal virtual void OnRendererDisabled() { }
}
