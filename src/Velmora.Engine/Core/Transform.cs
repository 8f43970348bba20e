using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. Objects under a canvas
/// also carry a <see cref="RectTransform"/>, whose anchored position decides the local position.
/// </summary>
public class Transform
{
    public readonly GameObject gameObject;
    Transform? parentLink;
    internal Transform? parentTransform
    {
        get => parentLink;
        set
        {
            parentLink = value;
            GameObject.HierarchyChanged();
        }
    }
    internal readonly List<Transform> children = new();

    Vector3 local;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public Transform? parent => parentTransform;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public virtual Vector3 localPosition
    {
        get => local;
        set => local = value;
    }

    public Vector3 position
    {
        get
        {
            if (parentTransform == null) return localPosition;
            parentTransform.WorldPose(out var p, out var r, out var s);
            return r.IsIdentity ? p + localPosition * s : p + Vector3.Transform(localPosition * s, r);
        }
        set
        {
            if (parentTransform == null) { localPosition = value; return; }
            var p = parentTransform;
            var rel = Vector3.Transform(value - p.position, Quaternion.Inverse(p.rotation));
            var s = p.lossyScale;
            localPosition = new Vector3(Div(rel.X, s.X), Div(rel.Y, s.Y), Div(rel.Z, s.Z));
        }
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>
    /// World position, rotation and scale in one walk up the parents, in the very same arithmetic
    /// as the three properties (which each walk up again at every level).
    /// </summary>
    public void WorldPose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        if (parentTransform == null)
        {
            position = localPosition;
            rotation = localRotation;
            scale = localScale;
            return;
        }
        parentTransform.WorldPose(out var p, out var r, out var s);
        // Scene objects are almost never turned: an unturned parent changes nothing the rotation
        // sums would (they give the very same numbers), so they are skipped.
        if (r.IsIdentity)
        {
            position = p + localPosition * s;
            rotation = localRotation;
        }
        else
        {
            position = p + Vector3.Transform(localPosition * s, r);
            rotation = r * localRotation;
        }
        scale = s * localScale;
    }

    public Quaternion rotation
    {
        get => parentTransform == null ? localRotation : parentTransform.rotation * localRotation;
        set => localRotation = parentTransform == null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    public Vector3 lossyScale => parentTransform == null ? localScale : parentTransform.lossyScale * localScale;

    /// <summary>The object's forward axis (local +z) in world space.</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public void Translate(Vector3 delta) => position += delta;
    public void Translate(float x, float y, float z = 0) => position += new Vector3(x, y, z);

    /// <summary>Re-parents keeping the world position, as a spawned child placed at a world point expects.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        var world = position;
        var worldRot = rotation;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        gameObject.OnParentChanged();
        if (worldPositionStays)
        {
            position = world;
            rotation = worldRot;
        }
    }

    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in cur!.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? gameObject.world?.roots.IndexOf(gameObject) ?? 0;
}

/// <summary>A screen element: laid out inside its parent's rectangle by anchors, pivot and size.</summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    /// <summary>Size relative to the anchors: with equal anchors this is the element's size.</summary>
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 pivot = new(0.5f, 0.5f);
    float z;

    internal RectTransform(GameObject owner) : base(owner) { }

    internal void SetZ(float value) => z = value;
    internal float Z => z;

    RectTransform? ParentRect => parentTransform as RectTransform;

    /// <summary>The element's size in its own units.</summary>
    public Vector2 size
    {
        get
        {
            var p = ParentRect;
            if (p == null) return sizeDelta;
            return (anchorMax - anchorMin) * p.size + sizeDelta;
        }
    }

    /// <summary>Lower-left corner of the element relative to its own pivot.</summary>
    public Vector2 rectMin => -pivot * size;

    Vector2 AnchorReference()
    {
        var p = ParentRect;
        if (p == null) return Vector2.Zero;
        var ps = p.size;
        var pmin = p.rectMin;
        var amin = pmin + anchorMin * ps;
        var amax = pmin + anchorMax * ps;
        return Vector2.Lerp(amin, amax, pivot);
    }

    public override Vector3 localPosition
    {
        get
        {
            var a = AnchorReference() + anchoredPosition;
            return new Vector3(a.X, a.Y, z);
        }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            z = value.Z;
        }
    }

    /// <summary>Corners in world space (lower-left, upper-right), ignoring rotation.</summary>
    public (Vector2 min, Vector2 max) WorldRect()
    {
        var s = lossyScale;
        var p = position;
        var sz = size;
        var min = new Vector2(p.X + rectMin.X * s.X, p.Y + rectMin.Y * s.Y);
        return (min, min + new Vector2(sz.X * s.X, sz.Y * s.Y));
    }
}
