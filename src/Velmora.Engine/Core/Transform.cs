/*
 * Holds a local pose and a place in the object tree, and derives the world pose from them on
 * demand. Setters write the local fields and call MarkDirty, which flags this transform and its
 * descendants; the next world read goes through Refresh, which brings the parents up to date
 * first. World setters convert into the parent's space, so only local values are ever stored. A
 * transform can be clean only while its parent is clean, and MarkDirty relies on that to stop
 * early. Code that changes a local field or the parent must therefore end with MarkDirty.
 */
namespace Velmora.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. The engine's frame is
/// left-handed in the game's eyes: +X right, +Y up, +Z forward; rotations follow System.Numerics.
/// World values are cached and recomputed when this transform or a parent changes.
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> children = new(2);
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private bool dirty = true;
    /// <summary>
    /// Kept apart from dirty so that the matrix is inverted only when someone asks for the inverse.
    /// </summary>
    private bool inverseDirty = true;
    private Matrix4x4 localToWorld;
    private Matrix4x4 worldToLocal;
    private Quaternion worldRotation = Quaternion.Identity;

    /// <summary>Raised when the transform is moved, for systems that mirror poses (physics bodies).</summary>
    internal int version;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// The position among the parent's children; 0 for a root, which has no list to be placed in.
    /// </summary>
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        parent.children.Remove(this);
        // The clamp uses the count after removal. With three siblings it is 2, so int.MaxValue
        // lands in the last place.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Walking up from the new parent finds a loop before anything is changed; a loop would
        // make every walk to the root endless.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"{Name} cannot become a child of its own child");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            // The world pose must be read now, while the old parent is still set; afterwards the
            // same getters would answer for the new one.
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);

        var targetScene = newParent?.GameObject.scene;
        // Becoming a root leaves the object in its present scene; only a new parent can move it to
        // another.
        if (newParent is not null && targetScene != GameObject.scene)
            SceneService.MoveSubtree(GameObject, targetScene);

        if (worldPositionStays)
        {
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            // Solves for the local values that reproduce the saved pose under the new parent: a
            // world scale of 2 below a parent scale of 4 becomes 0.5.
            localScale = new Vector3(SafeDiv(scale.X, parentScale.X), SafeDiv(scale.Y, parentScale.Y), SafeDiv(scale.Z, parentScale.Z));
            localRotation = newParent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
            localPosition = newParent is null ? pos : newParent.InverseTransformPoint(pos);
        }
        MarkDirty();
        GameObject.RefreshActive();
    }

    /// <summary>
    /// On an axis where the parent's scale is practically zero no local scale can restore the world
    /// one, so the value is kept as it is and not made infinite.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public void DetachChildren()
    {
        // Works on a copy because SetParent removes each child from this list. The children become
        // roots and keep their world pose.
        foreach (var child in children.ToArray()) child.SetParent(null);
    }

    /// <summary>
    /// Looks up a path such as "body/wheel", one level of direct children per part. Names may
    /// repeat: if the first "body" has no "wheel", the next "body" is tried. Returns null when
    /// nothing matches.
    /// </summary>
    public Transform? Find(string name)
    {
        int slash = name.IndexOf('/');
        string head = slash >= 0 ? name[..slash] : name;
        foreach (var child in children)
        {
            if (child.GameObject.Name != head) continue;
            if (slash < 0) return child;
            var deeper = child.Find(name[(slash + 1)..]);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>Depth-first search of the whole subtree by object name.</summary>
    public Transform? FindDeep(string name)
    {
        // A child's whole subtree is searched before its next sibling, so a deep match under the
        // first child wins over the second child itself. This transform is not tested.
        foreach (var child in children)
        {
            if (child.GameObject.Name == name) return child;
            var deeper = child.FindDeep(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>
    /// A transform also counts as a child of itself, because the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        // Angles are worked out from the quaternion, so they come back in 0..360: setting -30
        // reads back as about 330.
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    /// <summary>World position in metres.</summary>
    public Vector3 Position
    {
        get
        {
            // For a root the local position is the world position, so no matrix has to be built.
            if (parent is null) return localPosition;
            Refresh();
            return localToWorld.Translation;
        }
        set
        {
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (parent is null) return localRotation;
            Refresh();
            return worldRotation;
        }
        set
        {
            // World rotation is parent * local, so the local one is the parent's inverse times the
            // world value, in that order.
            localRotation = parent is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale, exact only without rotated non-uniform parents.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // The turn starts from the world X axis, not from the current Right, so the earlier
        // rotation is replaced and not added to. Up does the same with Y.
        set => Rotation = Rotations.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitY, value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Refresh has to come first, because it sets inverseDirty when it rebuilds the matrix.
            Refresh();
            if (inverseDirty)
            {
                Matrix4x4.Invert(localToWorld, out worldToLocal);
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    /// <summary>Sets the world pose in one go: children are told once, not twice (physics does this every step).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent is null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// By default the delta follows the object's own axes, without scale: after a yaw of 90
    /// degrees, (0, 0, 1) moves it along world +X.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about local axes (or world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var delta = Rotations.Euler(eulerDegrees);
        // The factor on the right acts first. With delta on the left the turn follows the present
        // rotation, about world axes; with delta on the right it happens about the object's own
        // axes.
        if (worldSpace) Rotation = Quaternion.Normalize(delta * Rotation);
        else LocalRotation = localRotation * delta;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        if (worldSpace) Rotation = Quaternion.Normalize(delta * Rotation);
        else LocalRotation = localRotation * delta;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        // The offset from the point is turned, then the object itself by the same amount, so it
        // keeps the same side towards the point. About the origin and +Y, 90 degrees takes (1, 0,
        // 0) to (0, 0, -1).
        Position = point + Vector3.Transform(Position - point, delta);
        Rotation = Quaternion.Normalize(delta * Rotation);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        // A target at the object's own position gives no direction. The rotation is left alone
        // here, where LookRotation would reset it to identity.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public Vector3 TransformPoint(Vector3 localPoint)
    {
        // A shortcut past the Refresh call for clean roots; the result is the same.
        if (parent is null && !dirty)
            return Vector3.Transform(localPoint, localToWorld);
        Refresh();
        return Vector3.Transform(localPoint, localToWorld);
    }

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Conjugate(Rotation));

    /// <summary>Transforms a vector into world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 worldVector) => Vector3.TransformNormal(worldVector, WorldToLocalMatrix);

    private void MarkDirty()
    {
        // Counted before the early return, so repeated moves show up even when nobody read the
        // world pose in between. Children's counters rise only when the loop below reaches them.
        version++;
        // A dirty transform's children are dirty already: a child that refreshes refreshes its parent first.
        if (dirty) return;
        dirty = true;
        inverseDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        // With row vectors the left factor acts first: scale, then rotation, then the translation
        // set below.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation);
        local.Translation = localPosition;
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes it, and so on up to the root, which keeps
            // every parent of a clean transform clean.
            localToWorld = local * parent.LocalToWorldMatrix;
            // Rotation is tracked as its own quaternion because the matrix also holds scale, and
            // possibly shear, from which it could not be read directly.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
        inverseDirty = true;
    }
}
