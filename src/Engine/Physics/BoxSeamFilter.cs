using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Stops bodies sliding over a row of static boxes from catching on the seams. A body resting a few
/// millimetres deep meets the next box's top edge with a normal tilted backwards, which kicks it up and
/// slows it. When a contact point on a static box lies on a face and the contact normal is within about 45°
/// of that face's normal, the face normal is used instead. Steep hits (walls, steps) keep their own normal.
/// </summary>
internal sealed class BoxSeamFilter : INarrowPhaseFilter
{
    private const float FaceTolerance = 0.02f;
    private const float MinAlignment = 0.7f;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // The normal pushes B along it and A against it, so box A's face normal should match +normal, box B's −normal.
        if (IsStaticBox(shapeA, out var boxA) && !IsStatic(shapeB))
        {
            if (TryFaceNormal(boxA!, pointA, normal, out var n)) normal = n;
        }
        else if (IsStaticBox(shapeB, out var boxB) && !IsStatic(shapeA))
        {
            if (TryFaceNormal(boxB!, pointB, -normal, out var n)) normal = -n;
        }
        return true;
    }

    private static bool IsStatic(RigidBodyShape s) => s.RigidBody is { } b && b.MotionType == MotionType.Static;

    private static bool IsStaticBox(RigidBodyShape s, out ColliderShape? box)
    {
        box = s as ColliderShape;
        return box is not null && box.OriginalShape is BoxShape && IsStatic(s);
    }

    private static bool TryFaceNormal(ColliderShape shape, JVector point, JVector outward, out JVector faceNormal)
    {
        faceNormal = default;
        var body = shape.RigidBody!;
        var size = ((BoxShape)shape.OriginalShape).Size;
        var rel = JVector.ConjugatedTransform(point - body.Position, body.Orientation) - shape.Translation;
        var local = JVector.TransposedTransform(rel, shape.Transformation);
        var half = size * 0.5f;
        float best = MinAlignment;
        bool found = false;
        for (int axis = 0; axis < 3; axis++)
        {
            float c = axis == 0 ? local.X : axis == 1 ? local.Y : local.Z;
            float h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            for (int sign = -1; sign <= 1; sign += 2)
            {
                if (MathF.Abs(c - sign * h) > FaceTolerance) continue;
                var ln = new JVector(axis == 0 ? sign : 0, axis == 1 ? sign : 0, axis == 2 ? sign : 0);
                var wn = JVector.Transform(JVector.Transform(ln, shape.Transformation), body.Orientation);
                float d = JVector.Dot(wn, outward);
                if (d > best)
                {
                    best = d;
                    faceNormal = wn;
                    found = true;
                }
            }
        }
        return found;
    }
}
