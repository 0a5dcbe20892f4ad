/*
 * Stores a corner and a size; far edges and center are computed on each read, so they follow field
 * changes, and the other equality checks defer to the typed Equals.
 */
using System.Numerics;

namespace CityRumble.Engine.Mathematics;

/// <summary>A screen rectangle in pixels, origin top left.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + (width / 2f), y + (height / 2f));

    /// <summary>
    /// Half-open on both axes: with x 10 and width 5, 10 is inside but 15 is not. A zero or
    /// negative size contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 point) => point.X >= x && point.X < xMax && point.Y >= y && point.Y < yMax;

    public static bool operator ==(Rect p, Rect q) => p.Equals(q);

    public static bool operator !=(Rect p, Rect q) => !p.Equals(q);

    /// <summary>
    /// Compares exactly, without tolerance; a NaN field makes a rectangle unequal even to itself.
    /// </summary>
    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
}
