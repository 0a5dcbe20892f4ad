/*
 * Packs a colour into one byte per channel, compares it exactly, and widens it to the float Color
 * for arithmetic; Color.ToColor32 makes the trip back.
 */
namespace CityRumble.Engine.Mathematics;

/// <summary>A colour as four bytes, for textures and vertex colours.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>
    /// Each channel is divided by 255, so 255 becomes exactly 1 and ToColor32 restores the same
    /// bytes.
    /// </summary>
    public readonly Color ToColor() => Color.FromBytes(r, g, b, a);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);

    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
}
