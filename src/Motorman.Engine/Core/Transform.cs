using System.Numerics;

namespace Motorman.Engine;

/// <summary>Local pose, parent and ordered children of a <see cref="GameObject"/>; world pose derived.</summary>
public sealed class Transform
{
    internal Transform? parentT;
    internal readonly List<Transform> children = new();
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    internal bool worldDirty = true;
    /// <summary>Counts the times the world pose was worked out anew: a renderer compares it to see whether it moved.</summary>
    internal int poseVersion;
    // Placed renderers on this object, told when its world pose changes (see RenderCells).
    private MeshRenderer? watchers;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    // The inverse of the world matrix, worked out when first asked after the world pose last changed:
    // bodies placed in world space under a parent that stays put ask it every frame.
    private Matrix4x4 worldInverse;
    private bool inverseState; // false: not worked out for this pose
    private bool invertible;
    private Quaternion worldRot = Quaternion.Identity;

    public GameObject gameObject { get; }

    internal Transform(GameObject owner) { gameObject = owner; }

    public string name { get => gameObject.name; set => gameObject.name = value; }

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT != null) t = t.parentT;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    // ---- local pose ----

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        // Normalising here keeps rounding drift from repeated multiplications out of the matrix,
        // where it would appear as scaling.
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(localRot);
        set => localRotation = MathX.Euler(value);
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        localPos = p;
        localRot = Quaternion.Normalize(r);
        MarkDirty();
    }

    // ---- world pose ----

    public Matrix4x4 localToWorldMatrix
    {
        get { EnsureWorld(); return worldMatrix; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get { EnsureWorld(); return worldMatrix.Translation; }
        set
        {
            // The stored value is relative to the parent. With an unrotated parent at x = 10 and
            // scale 2, setting world x = 14 stores (14 - 10) / 2 = 2.
            if (parentT == null) localPosition = value;
            else localPosition = parentT.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return worldRot; }
        set
        {
            // World rotation is parent * local, so local is inverse(parent) * world. A parent
            // yawed 30 degrees and a wanted world yaw of 90 store a local yaw of 60.
            if (parentT == null) localRotation = value;
            else localRotation = Quaternion.Inverse(parentT.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    /// <summary>The world scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            // Multiplies scales axis by axis up to the root: a local scale of 2 under parents of 3
            // and 0.5 gives 3.
            for (var t = parentT; t != null; t = t.parentT) s *= t.localScl;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        EnsureWorld();
        if (!inverseState)
        {
            invertible = Matrix4x4.Invert(worldMatrix, out worldInverse);
            inverseState = true;
        }
        // A zero-scaled object has no inverse: fall back to pose without scale so callers never see NaN.
        if (!invertible) return Vector3.Transform(p - position, Quaternion.Inverse(rotation));
        return Vector3.Transform(p, worldInverse);
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>
    /// Applies rotation and scale but no translation, whereas TransformDirection applies rotation
    /// alone and so preserves length.
    /// </summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        // Multiplying on the left turns about the world axes; multiplying on the right, as below,
        // turns about the object's own axes.
        if (worldSpace) rotation = q * rotation;
        else localRotation = localRot * q;
    }

    /// <summary>Turns +Z towards a point; a coincident point keeps the current rotation.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var d = worldPoint - position;
        // The limit is on squared length, so points closer than about 0.000001 units count as
        // coincident and give no usable direction.
        if (d.LengthSquared() < 1e-12f) return;
        rotation = MathX.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    private void EnsureWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentT == null)
        {
            worldMatrix = local;
            worldRot = localRot;
        }
        else
        {
            worldMatrix = local * parentT.localToWorldMatrix;
            worldRot = Quaternion.Normalize(parentT.rotation * localRot);
        }
        worldDirty = false;
        inverseState = false;
        poseVersion++;
    }

    // A transform's world pose is made clean only after its parent's (EnsureWorld asks the parent first), so
    // a dirty transform's whole subtree is dirty already: marking stops there. A train moving its body marks
    // each of the body's parts once, not once per part per level on every frame.
    private void MarkDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        if (watchers != null) TellWatchers();
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void TellWatchers()
    {
        for (var r = watchers; r != null;)
        {
            var next = r.nextWatcher;
            r.cells?.Unsettle(r);
            r = next;
        }
    }

    internal void Watch(MeshRenderer r)
    {
        r.nextWatcher = watchers;
        watchers = r;
    }

    internal void Unwatch(MeshRenderer r)
    {
        if (watchers == r) { watchers = r.nextWatcher; r.nextWatcher = null; return; }
        for (var w = watchers; w != null; w = w.nextWatcher)
            if (w.nextWatcher == r) { w.nextWatcher = r.nextWatcher; r.nextWatcher = null; return; }
    }

    // ---- hierarchy ----

    /// <summary>Re-parents, keeping the world pose (<paramref name="worldPositionStays"/>) or the local
    /// pose; the object becomes the last child. A null parent makes it a root of its current space.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        // IsChildOf climbs from the proposed parent. A cycle would make the loops that follow
        // parentT, such as root, run forever.
        if (newParent != null && (newParent == this || newParent.IsChildOf(this)))
            throw new InvalidOperationException($"cannot parent '{name}' under its own descendant");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // The world pose must be captured before parentT changes, because these getters work
        // through the old parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var go = gameObject;
        var oldSpace = go.space;
        var newSpace = newParent != null ? newParent.gameObject.space : oldSpace;
        bool wasLive = go.isLive;

        // An object is listed either among its parent's children or among its space's roots, so it
        // leaves the old list before joining the new one.
        if (parentT != null) parentT.children.Remove(this);
        else oldSpace.RemoveRoot(go);

        parentT = newParent;
        if (newParent != null) newParent.children.Add(this);
        else { go.rootSpace = oldSpace; oldSpace.AddRoot(go); }

        if (worldPositionStays)
        {
            if (newParent == null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                localPos = newParent.InverseTransformPoint(wp);
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                var ps = newParent.lossyScale;
                // Dividing by the parent's world scale cancels it out: a world scale of 3 under a
                // parent of 2 stores 1.5.
                localScl = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        // The fields above were written directly, bypassing the setters. Even with an unchanged
        // local pose, the new parent alters the world pose of the whole subtree.
        MarkDirty();

        bool nowLive = !go.destroyed && newSpace.live;
        var rt = (nowLive ? newSpace.runtime : null) ?? (wasLive ? oldSpace.runtime : null);
        // Leaving a live space is reported before the active state is recomputed, and entering one
        // afterwards. An object that stays live triggers a notice only if its active state in the
        // hierarchy flipped.
        if (wasLive && !nowLive) oldSpace.runtime!.OnObjectLeftLive(go);
        bool wasActive = go.hierarchyActive;
        go.RecomputeHierarchyActive(nowLive ? newSpace.runtime : null);
        if (!wasLive && nowLive) newSpace.runtime!.OnObjectBecameLive(go);
        else if (nowLive && wasActive != go.hierarchyActive) rt!.AfterActivationChange(go.hierarchyActive);
    }

    /// <summary>
    /// A near-zero divisor returns the dividend unchanged, so a parent flattened on one axis yields
    /// no infinity or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Cuts only the parent link: no root list is updated, no pose converted and the runtime is not
    /// told. SetParent does the complete move.
    /// </summary>
    internal void DetachFromParentRaw()
    {
        if (parentT != null)
        {
            parentT.children.Remove(this);
            parentT = null;
        }
    }

    public bool IsChildOf(Transform t)
    {
        // The climb starts at this transform itself, so t.IsChildOf(t) is true.
        for (var p = this; p != null; p = p.parentT) if (p == t) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (parentT != null) return parentT.children.IndexOf(this);
        return gameObject.rootSpace.roots.IndexOf(gameObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (parentT != null)
        {
            var list = parentT.children;
            list.Remove(this);
            // The clamp uses the count after removal. With three siblings and index 5, two remain,
            // so the item goes in at 2 and becomes last; SetAsLastSibling relies on this.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else
        {
            var list = gameObject.rootSpace.roots;
            list.Remove(gameObject);
            list.Insert(Math.Clamp(index, 0, list.Count), gameObject);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Walks direct children per "/"-separated segment, taking the first child with each name.
    /// Sees inactive children; null on a miss.
    /// </summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform current = this;
        int start = 0;
        while (true)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            Transform? next = null;
            var kids = current.children;
            for (int i = 0; i < kids.Count; i++)
            {
                var k = kids[i];
                if (k.gameObject.destroyed) continue;
                // The comparison covers at most the segment's length, so segment "Arm" would also
                // match "Arm2"; the length check rules that out.
                if (string.CompareOrdinal(k.gameObject.name, 0, path, start, end - start) == 0 &&
                    k.gameObject.name.Length == end - start)
                {
                    next = k;
                    break;
                }
            }
            // There is no backtracking: for "A/B", if the first child named A has no B, a second A
            // is not tried.
            if (next == null) return null;
            if (slash < 0) return next;
            current = next;
            start = slash + 1;
        }
    }

    /// <summary>Every descendant, depth first, inactive ones included.</summary>
    public void GetDescendants(List<Transform> results)
    {
        for (int i = 0; i < children.Count; i++)
        {
            // Results are appended without clearing the list, and a parent always precedes its own
            // descendants.
            results.Add(children[i]);
            children[i].GetDescendants(results);
        }
    }

    /// <summary>Depth-first search of the whole subtree (inactive included) for a name.</summary>
    public Transform? FindDeep(string childName)
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.gameObject.name == childName) return c;
            // A child's subtree is searched before its next sibling, so a deep match under the
            // first child beats a direct second child.
            var r = c.FindDeep(childName);
            if (r != null) return r;
        }
        return null;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public override string ToString() => $"Transform({name})";
}
