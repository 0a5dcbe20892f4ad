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

    public override void OnEnable() => NavigationSystem.Of(World.Current).obstacles.Add(this);

    public override void OnDisable() => NavigationSystem.Of(World.Current).obstacles.Remove(this);

    /// <summary>Reads the transform once a frame.</summary>
    internal void Refresh()
    {
        worldRotation = transform.rotation;
        worldCenter = transform.position + Vector3.Transform(center, worldRotation);
        Vector3 scale = transform.lossyScale;
        halfExtents = shape == NavMeshObstacleShape.Box
            ? new Vector2(MathF.Abs(size.X * scale.X) * 0.5f, MathF.Abs(size.Z * scale.Z) * 0.5f)
            : new Vector2(radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
    }

    /// <summary>True when p is inside the footprint or nearer it than clearance (in x/z).</summary>
    internal bool Holds(Vector3 p, float clearance)
    {
        Vector3 q = ClosestPoint(p, out bool inside);
        return inside || NavGeometry.DistanceSqXZ(p, q) < clearance * clearance;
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
