namespace Velmora.Engine;

/// <summary>
/// Draws an object with one material per sub-mesh. Clones of a template share the materials;
/// asking for <see cref="Material"/> or <see cref="GetMaterial"/> gives this renderer a private
/// copy on first use, so one car's brake lamp lights on that car alone.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] materials = [null];
    // Which slots hold this renderer's private copy; none until one is asked for.
    [NotCloned] private bool[]? owned;

    /// <summary>Drawn at all; hidden renderers cost nothing.</summary>
    public bool Visible { get; set; } = true;

    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// Beyond this many metres from a camera the renderer is left out of that camera's picture:
    /// small parts nobody could make out from there (a car's driver, its callipers), which would
    /// still cost the window a draw and every triangle's set-up. No limit unless set.
    /// </summary>
    public float CullDistance { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// Nearer than this many metres to a camera the renderer is left out of its picture: the plain
    /// far copy of something drawn in detail nearer (whose <see cref="CullDistance"/> is this). 0 draws it from any distance.
    /// </summary>
    public float ShowFrom { get; set; }

    /// <summary>Renderers that are enabled in the running game, for the host's drawing pass.</summary>
    internal static List<Renderer> EnabledIn(EngineContext context) => context.GetService(static _ => new RendererList()).Renderers;

    public override void OnEnable() => EnabledIn(GameObject.Context!).Add(this);
    public override void OnDisable() => EnabledIn(GameObject.Context!).Remove(this);

    private sealed class RendererList
    {
        public readonly List<Renderer> Renderers = new();
    }

    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => SetSharedMaterial(0, value);
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            materials = (Material?[])(value ?? []).Clone();
            owned = null;
        }
    }

    public int MaterialCount => materials.Length;

    /// <summary>The material drawn for a slot as it is now (shared or private), without copying.</summary>
    public Material? PeekMaterial(int slot) => slot >= 0 && slot < materials.Length ? materials[slot] : null;

    public void SetSharedMaterial(int slot, Material? material)
    {
        if (slot >= materials.Length) Array.Resize(ref materials, slot + 1);
        materials[slot] = material;
        if (owned is not null && slot < owned.Length) owned[slot] = false;
    }

    /// <summary>Slot 0's private material.</summary>
    public Material? Material
    {
        get => GetMaterial(0);
        set => SetSharedMaterial(0, value);
    }

    /// <summary>A slot's private material, copied from the shared one the first time it is asked for.</summary>
    public Material? GetMaterial(int slot)
    {
        if (slot < 0 || slot >= materials.Length) return null;
        var m = materials[slot];
        if (m is not null && !(owned is not null && slot < owned.Length && owned[slot]))
        {
            m = m.Copy();
            materials[slot] = m;
            if (owned is null || owned.Length < materials.Length) Array.Resize(ref owned, materials.Length);
            owned[slot] = true;
        }
        return m;
    }

    /// <summary>Every slot's private material.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < materials.Length; i++) GetMaterial(i);
            return (Material?[])materials.Clone();
        }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
}
