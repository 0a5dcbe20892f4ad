/*
 * Picks the shape PrimitiveMeshes builds; values index its shared arrays, so keep them contiguous
 * from 0.
 */
namespace CityRumble.Engine.Rendering;

public enum PrimitiveType
{
    Sphere,
    Capsule,
    Cylinder,
    Cube,
    Plane,
    Quad,
}
