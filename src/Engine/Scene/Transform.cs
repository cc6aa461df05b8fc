/*
 * Keeps a local pose as the source of truth and derives the world pose from it through the chain
 * of parents. A change to the local pose or the parent goes through MarkDirty, which flags the
 * whole subtree; the world getters call UpdateWorld, which recomputes only when flagged and pulls
 * the parent up to date first. World setters convert their value into the parent's space and store
 * it as a local one. The hierarchy methods keep the parent link and the parent's ordered child
 * list in step, with a null parent meaning a root of the world.
 */
namespace Vornak.Engine;

public enum Space { WORLD, SELF }

/// <summary>
/// Position, rotation and scale relative to the parent, with ordered children.
/// World values are cached and recomputed when this or an ancestor changes.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// SetParent and World.Clone change this together with the parent's child list; code that
    /// writes it directly must also cause a MarkDirty, or the cached world values stay those of the
    /// old parent.
    /// </summary>
    internal Transform? parent;
    internal readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private bool worldDirty = true;
    /// <summary>
    /// Kept apart from worldDirty because UpdateWorld does not compute the inverse; it is worked
    /// out only when WorldToLocalMatrix is read.
    /// </summary>
    private bool inverseDirty = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;

    /// <summary>Bumped whenever the world pose of this transform changes; lets caches (physics) notice moves.</summary>
    public int Version { get; private set; }

    /// <summary>Set whenever the pose changes; cleared by whoever watches it.</summary>
    public bool HasChanged { get; set; }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    #region Local pose

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalised on every write, so rounding from repeated products such as those in Rotate
        // does not build up into a rotation that also scales.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    /// <summary>
    /// Writes both fields before a single MarkDirty, so the subtree is walked once and Version
    /// rises by one, not two.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    #endregion

    #region World pose

    public Vector3 Position
    {
        get { UpdateWorld(); return worldPosition; }
        // The parent's inverse matrix undoes its scale as well: under an unrotated parent at x =
        // 10 with scale 2, setting world x = 14 stores local x = 2.
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        // World rotation is the parent's times the local one, so multiplying by the parent's
        // inverse on the left leaves the local part.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, exact without skew.</summary>
    public Vector3 LossyScale => parent is null ? localScale : Vector3.Scale(parent.LossyScale, localScale);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent is null) { SetLocalPositionAndRotation(position, rotation); return; }
        SetLocalPositionAndRotation(parent.InverseTransformPoint(position), Quaternion.Inverse(parent.Rotation) * rotation);
    }

    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Rotation * Vector3.Right;
        set => Rotation = Quaternion.FromToRotation(Vector3.Right, value);
    }

    public Vector3 Up
    {
        get => Rotation * Vector3.Up;
        set => Rotation = Quaternion.FromToRotation(Vector3.Up, value);
    }

    public Matrix4x4 LocalToWorldMatrix { get { UpdateWorld(); return localToWorld; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            // UpdateWorld has to run first, since the inverse is taken from localToWorld.
            if (inverseDirty) { worldToLocal = localToWorld.Inverse(); inverseDirty = false; }
            return worldToLocal;
        }
    }

    #endregion

    #region Conversions

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.MultiplyPoint3x4(p);
    /// <summary>
    /// Directions are only rotated and ignore scale and position; TransformVector goes through the
    /// matrix, so scale changes its length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => WorldToLocalMatrix.MultiplyVector(v);

    #endregion

    #region Motion

    /// <summary>
    /// A SELF delta is turned by the rotation but not scaled, so it is a distance in world units
    /// along the transform's own axes.
    /// </summary>
    public void Translate(Vector3 delta, Space relativeTo = Space.SELF)
        => Position += relativeTo == Space.WORLD ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.SELF)
    {
        Quaternion q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the transform's own axes, on the left about the
        // world's. Swapping the operands would swap the two spaces.
        if (relativeTo == Space.SELF) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.SELF)
    {
        if (relativeTo == Space.SELF) LocalRotation = localRotation * Quaternion.AngleAxis(angle, axis);
        else Rotation = Quaternion.AngleAxis(angle, axis) * Rotation;
    }

    /// <summary>Rotates about a world axis through a world point; position and rotation both change.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the point and adds it back: position (3,0,0) turned 180 degrees
        // about the up axis through (1,0,0) has offset (2,0,0), which becomes (-2,0,0), giving
        // (-1,0,0).
        Vector3 pos = point + q * (Position - point);
        SetPositionAndRotation(pos, q * Rotation);
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 dir = worldPosition - Position;
        // The limit is on the squared length, so a target within about 1e-6 units gives no usable
        // direction and the rotation stays as it was.
        if (dir.SqrMagnitude > 1e-12f) Rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);

    #endregion

    #region Hierarchy

    /// <summary>Reparents, keeping the world pose when <paramref name="worldPositionStays"/> (the default).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Walks up from the new parent itself, so parenting to self is refused too. It runs before
        // anything is changed, so a throw leaves the hierarchy intact; a cycle would make upward
        // walks such as Root endless.
        for (Transform? t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant");

        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        // Read before the links change, because these getters go through the old parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        World world = GameObject.World;
        if (parent is null) world.RemoveRoot(GameObject);
        else parent.children.Remove(this);
        parent = newParent;
        if (parent is null) world.AddRoot(GameObject);
        else parent.children.Add(this);

        if (worldPositionStays)
        {
            localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            Vector3 ps = parent is null ? Vector3.One : parent.LossyScale;
            // Divides the old world scale by the new parent's, per axis: world scale 6 under a
            // parent of scale 3 becomes local 2.
            localScale = new Vector3(Div(scale.x, ps.x), Div(scale.y, ps.y), Div(scale.z, ps.z));
        }
        // Needed even when the local pose is left alone, since the same local values now give
        // another world pose.
        MarkDirty();
        world.RefreshActive(GameObject);
    }

    /// <summary>
    /// A parent axis scaled to zero yields zero here, keeping infinity and NaN out of the local
    /// scale.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    public int GetSiblingIndex()
    {
        if (parent is not null) return parent.children.IndexOf(this);
        return GameObject.World.RootIndex(GameObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is null) { GameObject.World.SetRootIndex(GameObject, index); return; }
        // Removal comes first, so the index counts positions among the other siblings. With four
        // children the list shrinks to three and int.MaxValue clamps to 3, which appends. Only the
        // order changes, so nothing is marked dirty.
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a child by name, or a descendant by a path like "a/b/c".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            if (current is null) return null;
            Transform? next = null;
            // The first child in sibling order wins when names repeat; there is no backtracking
            // into a later child of the same name if the rest of the path fails.
            foreach (var c in current.children)
                if (c.GameObject.Name == part) { next = c; break; }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// True for the transform itself as well as for its ancestors.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Goes backwards because SetParent removes each child from this same list.
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    /// <summary>The children, in order; valid until the hierarchy changes.</summary>
    public IReadOnlyList<Transform> Children => children;

    #endregion

    /// <summary>
    /// Recurses even into children that are already dirty, because Version and HasChanged must
    /// record each change for their watchers.
    /// </summary>
    private void MarkDirty()
    {
        HasChanged = true;
        Version++;
        // lets physics skip its resync when nothing in the world moved
        var go = GameObject;
        if (go is not null) go.World.poseEpoch++;
        worldDirty = true;
        inverseDirty = true;
        var list = children;
        for (int i = 0; i < list.Count; i++) list[i].MarkDirty();
    }

    /// <summary>
    /// Compared exactly, not within a tolerance, because the shortcut in UpdateWorld drops rotation
    /// and scale altogether. A rotation stored with w = -1 is also no turn but simply takes the
    /// general path.
    /// </summary>
    private bool IsTranslationOnly() =>
        localRotation.x == 0f && localRotation.y == 0f && localRotation.z == 0f && localRotation.w == 1f
        && localScale.x == 1f && localScale.y == 1f && localScale.z == 1f;

    private void UpdateWorld()
    {
        if (!worldDirty) return;
        if (parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            localToWorld = Matrix4x4.TRS(localPosition, localRotation, localScale);
        }
        else
        {
            // Reading the parent's matrix brings its own cache up to date first, and so on up to
            // the first clean ancestor.
            Matrix4x4 pm = parent.LocalToWorldMatrix;
            worldPosition = pm.MultiplyPoint3x4(localPosition);
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            if (IsTranslationOnly())
            {
                // the product with a pure translation, to the bit: most children (tiles' models, marks) only move
                localToWorld = pm;
                // Only the translation column differs from the parent's matrix. With an unrotated
                // parent at x = 5 and scale 2, a child at local x = 1 gets m03 = 7.
                localToWorld.m03 = worldPosition.x;
                localToWorld.m13 = worldPosition.y;
                localToWorld.m23 = worldPosition.z;
            }
            else localToWorld = pm * Matrix4x4.TRS(localPosition, localRotation, localScale);
        }
        worldDirty = false;
    }
}
