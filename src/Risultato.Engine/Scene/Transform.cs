using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// Placement of an object in its parent: position, scale and rotation about z (degrees, counter-clockwise).
/// Always the first component of its object. World space is canvas space (origin bottom-left, y up).
/// The world matrix is cached and recomputed only after this transform or an ancestor changed.
/// </summary>
public class Transform : Component
{
    private Vector3 localPos;
    private Vector3 scale = Vector3.One;
    private float rotationZ;
    private float extraScale = 1f;
    internal bool matrixDirty = true, rectDirty = true;
    private Matrix3x2 localToWorld = Matrix3x2.Identity, worldToLocal = Matrix3x2.Identity;

    public Vector3 LocalPosition
    {
        get => GetLocalPosition();
        set => SetLocalPosition(value);
    }

    public Vector3 LocalScale
    {
        get => scale;
        set { if (scale == value) return; scale = value; MarkDirty(); }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise positive.</summary>
    public float LocalRotationZ
    {
        get => rotationZ;
        set { if (rotationZ == value) return; rotationZ = value; MarkDirty(); }
    }

    /// <summary>A feedback multiplier on the scale that game code never touches (buttons shrink a little while pressed).</summary>
    internal float ExtraScale
    {
        get => extraScale;
        set { if (extraScale == value) return; extraScale = value; MarkDirty(); }
    }

    public Transform? ParentTransform => owner.parent?.Transform;

    public Matrix3x2 LocalToWorld
    {
        get { if (matrixDirty) RecomputeMatrix(); return localToWorld; }
    }

    public Matrix3x2 WorldToLocal
    {
        get { if (matrixDirty) RecomputeMatrix(); return worldToLocal; }
    }

    /// <summary>World position of this transform's origin (the pivot for rect transforms).</summary>
    public Vector2 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            var parent = ParentTransform;
            var local = parent == null ? value : parent.InverseTransformPoint(value);
            var lp = LocalPosition;
            LocalPosition = new Vector3(local, lp.Z);
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    public Vector2 TransformVector(Vector2 local) => Vector2.TransformNormal(local, LocalToWorld);

    public Vector2 InverseTransformVector(Vector2 world) => Vector2.TransformNormal(world, WorldToLocal);

    internal virtual Vector3 GetLocalPosition() => localPos;

    internal virtual void SetLocalPosition(Vector3 value)
    {
        if (localPos == value) return;
        localPos = value;
        MarkDirty();
    }

    /// <summary>Marks this transform and its subtree for recomputation (stops early: a dirty node has dirty descendants).</summary>
    internal void MarkDirty()
    {
        if (matrixDirty && rectDirty) return;
        matrixDirty = true;
        rectDirty = true;
        var kids = owner.children;
        for (int i = 0; i < kids.Count; i++) kids[i].Transform.MarkDirty();
    }

    private void RecomputeMatrix()
    {
        var lp = GetLocalPosition();
        var m = Matrix3x2.CreateScale(scale.X * extraScale, scale.Y * extraScale);
        if (rotationZ != 0) m *= Matrix3x2.CreateRotation(rotationZ * (MathF.PI / 180f));
        m *= Matrix3x2.CreateTranslation(lp.X, lp.Y);
        var parent = ParentTransform;
        if (parent != null) m *= parent.LocalToWorld;
        localToWorld = m;
        if (!Matrix3x2.Invert(m, out worldToLocal)) worldToLocal = Matrix3x2.Identity;
        matrixDirty = false;
    }

    /// <summary>Takes another transform's placement: position, scale and rotation.</summary>
    public virtual void CopyPlacementFrom(Transform other)
    {
        localPos = other.localPos;
        scale = other.scale;
        rotationZ = other.rotationZ;
        MarkDirty();
    }
}
