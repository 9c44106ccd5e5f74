using System.Numerics;
using Engine.Scene;

namespace Engine.Render;

/// <summary>A line in world space: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
