namespace Velmora.Engine;

/// <summary>Holds the mesh an object draws. Clones of a template share it until one asks for its own.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? shared;
    [NotCloned] private bool owned;

    public Mesh? SharedMesh
    {
        get => shared;
        set
        {
            shared = value;
            owned = false;
        }
    }

    /// <summary>This object's own mesh: a private copy made on first use, so a dent stays on one car.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (shared is not null && !owned)
            {
                shared = shared.Copy();
                owned = true;
            }
            return shared;
        }
        set
        {
            shared = value;
            owned = value is not null;
        }
    }
}
