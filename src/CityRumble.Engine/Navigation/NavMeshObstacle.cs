using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Navigation;

/// <summary>Something agents steer around and are kept out of (the player, a parked car).</summary>
public sealed class NavMeshObstacle : Behaviour
{
    public NavMeshObstacleShape shape = NavMeshObstacleShape.Capsule;

    /// <summary>Centre in the object's own space.</summary>
    public Vector3 center;

    /// <summary>Box size in the object's own space.</summary>
    public Vector3 size = Vector3.One;

    public float radius = 0.5f;

    /// <summary>
    /// Asks for the obstacle to be cut out of the mesh; agents treat every obstacle alike and steer
    /// around it, carved or not.
    /// </summary>
    public bool carving;

    internal Vector3 worldCenter;
    internal Quaternion worldRotation = Quaternion.Identity;
    internal Vector2 halfExtents;

    /// <summary>How fast the footprint moved over the last frame (flat); zero after a jump or a teleport.</summary>
    internal Vector3 worldVelocity;

    private bool refreshed;

    public override void OnEnable()
    {
        refreshed = false;
        worldVelocity = Vector3.Zero;
        NavigationSystem.Of(World.Current).obstacles.Add(this);
    }

    public override void OnDisable() => NavigationSystem.Of(World.Current).obstacles.Remove(this);

    // Faster than this (m/s) it was put somewhere, not carried.
    private const float TeleportSpeed = 30f;

    /// <summary>Reads the transform once a frame.</summary>
    internal void Refresh(float dt)
    {
        Vector3 was = worldCenter;
        worldRotation = transform.rotation;
        worldCenter = transform.position + Vector3.Transform(center, worldRotation);
        worldVelocity = Vector3.Zero;
        if (refreshed && dt > 0f)
        {
            var v = new Vector3(worldCenter.X - was.X, 0f, worldCenter.Z - was.Z) / dt;
            worldVelocity = v.LengthSquared() < TeleportSpeed * TeleportSpeed && NavGeometry.IsFinite(v) ? v : Vector3.Zero;
        }

        refreshed = true;
        Vector3 scale = transform.lossyScale;
        halfExtents = shape == NavMeshObstacleShape.Box
            ? new Vector2(MathF.Abs(size.X * scale.X) * 0.5f, MathF.Abs(size.Z * scale.Z) * 0.5f)
            : new Vector2(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
    }

    /// <summary>
    /// Where p must go to stand <paramref name="room"/> clear of the footprint; false when it already does.
    /// A moving capsule claims the ground it will cover in the next <paramref name="lead"/> seconds too,
    /// so what it walks into is out of the way before the bodies meet.
    /// </summary>
    internal bool PushOut(Vector3 p, float room, float lead, out Vector3 to, out Vector3 normal)
    {
        if (shape == NavMeshObstacleShape.Capsule)
        {
            Vector3 ahead = worldCenter + (worldVelocity * lead);
            Vector3 c = NavGeometry.ClosestOnSegmentXZ(p, worldCenter, ahead);
            var d = new Vector3(p.X - c.X, 0f, p.Z - c.Z);
            float reach = halfExtents.X + room;
            float len2 = d.LengthSquared();
            if (len2 >= reach * reach)
            {
                to = p;
                normal = Vector3.Zero;
                return false;
            }

            float len = MathF.Sqrt(len2);
            if (len > 1e-5f)
            {
                normal = d / len;
            }
            else
            {
                // Dead on the path: step to the right of the way it goes (or along +x when it stands).
                float speed = worldVelocity.Length();
                normal = speed > 1e-5f ? new Vector3(worldVelocity.Z, 0f, -worldVelocity.X) / speed : Vector3.UnitX;
            }

            to = new Vector3(c.X + (normal.X * reach), p.Y, c.Z + (normal.Z * reach));

            // Someone in front of a moving body is shoved aside as well as ahead, so it is passed rather
            // than pushed along all the way.
            float v2 = worldVelocity.LengthSquared();
            if (v2 > 1e-4f)
            {
                Vector3 way = worldVelocity / MathF.Sqrt(v2);
                float front = Vector3.Dot(normal, way);
                if (front > 0f)
                {
                    var right = new Vector3(way.Z, 0f, -way.X);
                    Vector3 side = Vector3.Dot(normal, right) >= 0f ? right : -right;
                    to += side * (front * (reach - len));
                }
            }

            return true;
        }

        Vector3 q = ClosestPoint(p, out bool inside);
        var out2 = new Vector3(p.X - q.X, 0f, p.Z - q.Z);
        float dist = out2.Length();
        if (!inside && dist >= room)
        {
            to = p;
            normal = Vector3.Zero;
            return false;
        }

        // On the outline itself the way out is away from the centre.
        normal = dist > 1e-5f
            ? (inside ? -out2 : out2) / dist
            : Vector3.Normalize(new Vector3(q.X - worldCenter.X, 0f, q.Z - worldCenter.Z) + new Vector3(1e-4f, 0f, 0f));
        to = q + (normal * room);
        return true;
    }

    /// <summary>Whether p lies within the footprint grown by <paramref name="margin"/>.</summary>
    internal bool Holds(Vector3 p, float margin)
    {
        Vector3 q = ClosestPoint(p, out bool inside);
        return inside || NavGeometry.DistanceSqXZ(p, q) < margin * margin;
    }

    /// <summary>
    /// Four ways out of the footprint from p, clearance beyond it and at p's height, the nearest first: for a
    /// box straight out through each side, for a cylinder out along the way from its centre and at right angles.
    /// </summary>
    internal void Exits(Vector3 p, float clearance, Span<Vector3> exits)
    {
        Span<float> far = stackalloc float[4];
        if (shape == NavMeshObstacleShape.Capsule)
        {
            var d = new Vector2(p.X - worldCenter.X, p.Z - worldCenter.Z);
            d = d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.UnitX;
            float r = halfExtents.X + clearance;
            ReadOnlySpan<Vector2> turns = [d, new Vector2(-d.Y, d.X), new Vector2(d.Y, -d.X), -d];
            for (int i = 0; i < 4; i++)
            {
                exits[i] = new Vector3(worldCenter.X + (turns[i].X * r), p.Y, worldCenter.Z + (turns[i].Y * r));
            }

            return;
        }

        Quaternion inv = Quaternion.Inverse(worldRotation);
        Vector3 local = Vector3.Transform(p - worldCenter, inv);
        float hx = halfExtents.X, hz = halfExtents.Y;
        float x = Math.Clamp(local.X, -hx, hx), z = Math.Clamp(local.Z, -hz, hz);
        ReadOnlySpan<Vector3> sides = [new(hx + clearance, 0f, z), new(-hx - clearance, 0f, z), new(x, 0f, hz + clearance), new(x, 0f, -hz - clearance)];
        for (int i = 0; i < 4; i++)
        {
            Vector3 w = worldCenter + Vector3.Transform(sides[i], worldRotation);
            exits[i] = new Vector3(w.X, p.Y, w.Z);
            far[i] = NavGeometry.DistanceSqXZ(p, exits[i]);
        }

        // Nearest first (four, by insertion).
        for (int i = 1; i < 4; i++)
        {
            for (int j = i; j > 0 && far[j] < far[j - 1]; j--)
            {
                (far[j], far[j - 1]) = (far[j - 1], far[j]);
                (exits[j], exits[j - 1]) = (exits[j - 1], exits[j]);
            }
        }
    }

    /// <summary>The point of the footprint nearest p (in x/z, at p's height), and whether p is inside.</summary>
    internal Vector3 ClosestPoint(Vector3 p, out bool inside)
    {
        if (shape == NavMeshObstacleShape.Capsule)
        {
            var d = new Vector2(p.X - worldCenter.X, p.Z - worldCenter.Z);
            float len = d.Length();
            inside = len < halfExtents.X;
            if (len < 1e-6f)
            {
                return new Vector3(worldCenter.X + halfExtents.X, p.Y, worldCenter.Z);
            }

            Vector2 q = d / len * halfExtents.X;
            return new Vector3(worldCenter.X + q.X, p.Y, worldCenter.Z + q.Y);
        }

        Quaternion inv = Quaternion.Inverse(worldRotation);
        Vector3 local = Vector3.Transform(p - worldCenter, inv);
        float hx = halfExtents.X, hz = halfExtents.Y;
        inside = MathF.Abs(local.X) < hx && MathF.Abs(local.Z) < hz;
        Vector3 c;
        if (inside)
        {
            // Out through the nearest side.
            float ex = hx - MathF.Abs(local.X), ez = hz - MathF.Abs(local.Z);
            c = ex < ez ? new Vector3(Mathf.Sign(local.X) * hx, local.Y, local.Z) : new Vector3(local.X, local.Y, Mathf.Sign(local.Z) * hz);
        }
        else
        {
            c = new Vector3(Math.Clamp(local.X, -hx, hx), local.Y, Math.Clamp(local.Z, -hz, hz));
        }

        Vector3 w = worldCenter + Vector3.Transform(c, worldRotation);
        return new Vector3(w.X, p.Y, w.Z);
    }
}
