using System.Numerics;

namespace Orvanta.UI;

/// <summary>A ray in root space: where the pointer looks from and which way, for hits on widget planes.</summary>
public readonly record struct UIRay(Vector3 origin, Vector3 direction)
{
    /// <summary>The point the given distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
