using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Core;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent. World axes: x right, y up,
/// z forward (left-handed); Euler angles in degrees, applied roll z, then pitch x, then yaw y.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = [];
    private Transform? parentTransform;
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    // A move stamps the transform with the next tick of one clock and marks nothing below it: a
    // transform learns of a move above it when read, from the newest stamp on its way up. The walk
    // up stops at a transform already checked at the current tick, so reads between moves cost one
    // compare, and a whole rig moved by its root costs one stamp, not one per bone.
    private static long clock;
    private long version = ++clock;
    private long chainVersion;
    private long checkedAt = -1;

    // World values are cached and recomputed lazily, when the newest stamp above is not the one they were made for.
    private long builtFor = -1;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRot = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;

    /// <summary>
    /// Something at or below this transform is filed by the render list as standing still, so a move or a
    /// change of parent here must tell it.
    /// </summary>
    internal bool watched;

    /// <summary>Changes after any move of the transform or of one above it; bodies use it to follow code moves.</summary>
    internal int changeStamp => (int)ChainVersion();

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parentTransform is not null)
            {
                t = t.parentTransform;
            }

            return t;
        }
    }

    public int childCount => children.Count;

    internal List<Transform> childList => children;

    public Vector3 localPosition
    {
        get => localPos;
        set
        {
            localPos = value;
            Stamp();
        }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set
        {
            localRot = Quaternion.Normalize(value);
            Stamp();
        }
    }

    public Vector3 localScale
    {
        get => localScl;
        set
        {
            localScl = value;
            Stamp();
        }
    }

    /// <summary>Local rotation and position at once (an animated bone): one change, none when both stay as they are.</summary>
    internal void SetLocalPose(Quaternion rotation, Vector3 position)
    {
        Quaternion r = Quaternion.Normalize(rotation);
        if (r == localRot && position == localPos)
        {
            return;
        }

        localRot = r;
        localPos = position;
        Stamp();
    }

    public Vector3 localEulerAngles
    {
        get => QuaternionEx.ToEulerAngles(localRot);
        set => localRotation = QuaternionEx.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }

        set
        {
            if (parentTransform is null)
            {
                localPosition = value;
            }
            else
            {
                Matrix4x4.Invert(parentTransform.localToWorldMatrix, out Matrix4x4 inv);
                localPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion rotation
    {
        get
        {
            Refresh();
            return worldRot;
        }

        set
        {
            localRotation = parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => QuaternionEx.ToEulerAngles(rotation);
        set => rotation = QuaternionEx.Euler(value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 lossyScale
    {
        get
        {
            Refresh();
            return worldScale;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = QuaternionEx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = QuaternionEx.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = QuaternionEx.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Row-vector matrix (System.Numerics): scale, then rotation, then translation, then the parent's.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out Matrix4x4 inv);
            return inv;
        }
    }

    public Transform GetChild(int index) => children[index];

    public IEnumerable<Transform> Children() => children;

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    /// <summary>Turns so that forward points at the target and up stays as close to <paramref name="worldUp"/> as it can.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 dir = target - position;
        if (dir.LengthSquared() > 1e-12f)
        {
            rotation = QuaternionEx.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>Rotates by Euler angles in degrees, about local axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        Quaternion q = QuaternionEx.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            localRotation = localRot * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angleDegrees, Space relativeTo = Space.Self)
    {
        Quaternion q = QuaternionEx.AngleAxis(angleDegrees, axis);
        if (relativeTo == Space.Self)
        {
            localRotation = localRot * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angleDegrees)
    {
        Quaternion q = QuaternionEx.AngleAxis(angleDegrees, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>The first descendant with that name, searched by path segments ("Arm/Hand") or by plain name at any depth.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform c in current.children)
            {
                if (c.gameObject.name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return path.Contains('/') ? null : FindDeep(this, path);
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.parentTransform)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentTransform))
        {
            return;
        }

        if (newParent is not null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException("a transform cannot become a child of its own descendant");
        }

        Vector3 worldPos = position;
        Quaternion worldRotation = rotation;
        Vector3 worldScale = lossyScale;

        // Before the chain changes: what is filed below must hear of it from the watched chain it had.
        if (watched)
        {
            World.Current.rendering.Unsettle(this);
        }

        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        World.Current.reparentCount++;

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRotation;
            Vector3 parentScale = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
        }
        else
        {
            Stamp();
        }

        gameObject.OnParentChanged();
    }

    public void DetachChildren()
    {
        foreach (Transform c in children.ToArray())
        {
            c.SetParent(null);
        }
    }

    /// <summary>Sets the parent at creation, keeping the local values and raising nothing.</summary>
    internal void SetParentSilently(Transform newParent)
    {
        if (watched)
        {
            World.Current.rendering.Unsettle(this);
        }

        parentTransform = newParent;
        newParent.children.Add(this);
        Stamp();
    }

    internal void CopyLocalFrom(Transform source)
    {
        localPos = source.localPos;
        localRot = source.localRot;
        localScl = source.localScl;
        Stamp();
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static Transform? FindDeep(Transform t, string name)
    {
        foreach (Transform c in t.children)
        {
            if (c.gameObject.name == name)
            {
                return c;
            }

            Transform? found = FindDeep(c, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void Stamp()
    {
        version = ++clock;
        if (watched)
        {
            World.Current.rendering.Unsettle(this);
        }
    }

    /// <summary>The newest stamp of this transform and those above it.</summary>
    private long ChainVersion()
    {
        if (checkedAt == clock)
        {
            return chainVersion;
        }

        long v = version;
        if (parentTransform is not null)
        {
            long up = parentTransform.ChainVersion();
            if (up > v)
            {
                v = up;
            }
        }

        chainVersion = v;
        checkedAt = clock;
        return v;
    }

    private void Refresh()
    {
        long now = ChainVersion();
        if (builtFor == now)
        {
            return;
        }

        // Scale then rotation: the rotation's rows scaled, without a full matrix product.
        Matrix4x4 local = Matrix4x4.CreateFromQuaternion(localRot);
        if (localScl != Vector3.One)
        {
            local.M11 *= localScl.X;
            local.M12 *= localScl.X;
            local.M13 *= localScl.X;
            local.M21 *= localScl.Y;
            local.M22 *= localScl.Y;
            local.M23 *= localScl.Y;
            local.M31 *= localScl.Z;
            local.M32 *= localScl.Z;
            local.M33 *= localScl.Z;
        }

        local.Translation = localPos;
        if (parentTransform is null)
        {
            localToWorld = local;
            worldRot = localRot;
            worldScale = localScl;
        }
        else
        {
            parentTransform.Refresh();
            localToWorld = local * parentTransform.localToWorld;
            worldRot = Quaternion.Normalize(parentTransform.worldRot * localRot);
            worldScale = parentTransform.worldScale * localScl;
        }

        builtFor = now;
    }
}
