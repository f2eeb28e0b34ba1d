using System.Numerics;

namespace Orvanta.UI;

/// <summary>A ray in root space: where the pointer looks from and which way, for hits on widget planes.</summary>
public readonly record struct UIRay(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
