namespace ZV.Game.Gameplay;

/// <summary>Small 3D helpers for placing the stage camera.</summary>
public static class Math3d
{
    private const float Epsilon = 0.0001f;

    /// <summary>
    /// Intersection of the lines A + s·U and B + t·V. False (and the zero vector) when the lines are not
    /// coplanar or are parallel.
    /// </summary>
    public static bool LineLineIntersection(out Vector3 intersection, Vector3 linePoint1, Vector3 lineVec1,
        Vector3 linePoint2, Vector3 lineVec2)
    {
        var w = linePoint2 - linePoint1;
        var n = Vector3.Cross(lineVec1, lineVec2);
        float planarFactor = Vector3.Dot(w, n);
        float nSq = n.LengthSquared();
        if (MathF.Abs(planarFactor) < Epsilon && nSq > Epsilon)
        {
            float s = Vector3.Dot(Vector3.Cross(w, lineVec2), n) / nSq;
            intersection = linePoint1 + lineVec1 * s;
            return true;
        }
        intersection = Vector3.Zero;
        return false;
    }
}
