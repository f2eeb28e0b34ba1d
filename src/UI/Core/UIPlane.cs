using System.Numerics;

namespace Orvanta.UI;

/// <summary>
/// A plane in root space, normal · p + distance = 0. Built through three points; when they do
/// not span a plane the normal is zero and every ray counts as parallel, so nothing is hit.
/// </summary>
public readonly record struct UIPlane(Vector3 normal, float distance)
{
    /// <summary>Cross products not longer than this mean the points are (nearly) in one line.</summary>
    public const float DegenerateLength = 0.00001f;

    /// <summary>The plane through three points, facing the side from which they run counter-clockwise; a flat triangle gives a plane nothing hits.</summary>
    public static UIPlane Through(Vector3 a, Vector3 b, Vector3 c)
    {
        var cross = Vector3.Cross(b - a, c - a);
        var length = cross.Length();
        var normal = length > DegenerateLength ? cross / length : Vector3.Zero;
        return new UIPlane(normal, -Vector3.Dot(normal, a));
    }

    /// <summary>
    /// The distance along <paramref name="ray"/> to the plane. False for a ray parallel to it
    /// (the dot product of direction and normal is zero to within a millionth of itself, or
    /// within eight times the smallest positive float) and for a hit behind the ray's origin.
    /// </summary>
    public bool Raycast(UIRay ray, out float enter)
    {
        var along = Vector3.Dot(ray.direction, normal);
        var height = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(along) < MathF.Max(0.000001f * MathF.Abs(along), 8f * float.Epsilon))
        {
            enter = 0f;
            return false;
        }
        enter = height / along;
        return enter >= 0f;
    }
}
