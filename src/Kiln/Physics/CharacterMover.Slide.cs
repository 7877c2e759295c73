/*
 * Carries the capsule's centre through the sideways part of a move, bending the path along walls.
 * Each pass of Slide sweeps, advances to a skin's width short of the first contact, turns the
 * contacts there into level planes, and has Clip cut the distance still to go against the planes
 * of this and earlier passes. Clip checks its proposals with Clear. The contacts are read from
 * _hitIndex and _hitTime straight after Sweep, so no other sweep may come in between.
 */
namespace Kiln.Physics;

public sealed partial class CharacterMover
{
    /// <summary>The sideways slides; true when anything was hit.</summary>
    private bool Slide(CandidateBuffer buffer, ref Vector3 c, Vector3 side, float r, float h, float skin, List<Touch> touches)
    {
        bool hitAny = false;
        int planeCount = 0;
        var remainder = side;
        // Distance still left after the last pass is dropped.
        for (int pass = 0; pass < SlidePasses; pass++)
        {
            float length = remainder.Length();
            if (length < 1e-6f)
            {
                break;
            }

            var dir = remainder / length;
            // Looks a skin further than it will go, to keep the gap from a wall just past the end:
            // with length 0.5, skin 0.08 and t 0.55 the advance is 0.47.
            float t = Sweep(buffer, c, dir, length + skin, r);
            if (t == float.PositiveInfinity)
            {
                c += remainder;
                break;
            }

            hitAny = true;
            // A contact nearer than the skin gives 0, not a step back.
            float advance = Math.Clamp(t - skin, 0f, length);
            var at = c + (dir * t);
            c += dir * advance;

            // Walls are judged level: a contact low on the capsule must not lift it over a ledge higher than the step offset.
            for (int k = 0; k < _hitCount; k++)
            {
                if (_hitTime[k] > t + TieTolerance)
                {
                    continue;
                }

                ref var q = ref buffer.Items[_hitIndex[k]];
                var closest = Vector3.Clamp(at, q.EMin, q.EMax);
                var normal = ContactNormal(at, closest, q);
                AddTouch(touches, buffer.Colliders[q.Collider], ToFace(closest, q, h), normal);
                var level = new Vector3(normal.X, 0f, normal.Z);
                // A contact from straight above or below has no level part, so the face's own
                // normal serves; a floor or ceiling has none either and is recorded as touched
                // without giving a plane.
                if (level.LengthSquared() < 1e-8f)
                {
                    level = new Vector3(q.Normal.X, 0f, q.Normal.Z);
                }

                if (level.LengthSquared() < 1e-8f)
                {
                    continue;
                }

                level = Vector3.Normalize(level);
                bool known = false;
                for (int p = 0; p < planeCount; p++)
                {
                    // Within about 0.8 degrees it is the same wall, as when two rectangles side by
                    // side are hit together.
                    if (Vector3.Dot(_planes[p], level) > 0.9999f)
                    {
                        known = true;
                        break;
                    }
                }

                if (!known)
                {
                    if (planeCount == _planes.Length)
                    {
                        Array.Resize(ref _planes, planeCount * 2);
                    }

                    _planes[planeCount++] = level;
                }
            }

            remainder = Clip(dir * (length - advance), _planes.AsSpan(0, planeCount));
            // Stops in a corner rather than turning back against the wanted direction.
            if (Vector3.Dot(remainder, side) <= 0f)
            {
                break;
            }
        }

        return hitAny;
    }

    /// <summary>Takes out of <paramref name="v"/> what runs into the planes: along one plane, along the crease of two, or nothing.</summary>
    private static Vector3 Clip(Vector3 v, ReadOnlySpan<Vector3> planes)
    {
        bool into = false;
        for (int i = 0; i < planes.Length; i++)
        {
            if (Vector3.Dot(v, planes[i]) < 0f)
            {
                into = true;
                // With v (1, 0, -1) and plane (0, 0, 1) the dot is -1 and w is (1, 0, 0).
                var w = v - (planes[i] * Vector3.Dot(v, planes[i]));
                if (Clear(w, planes, i, -1))
                {
                    return w;
                }
            }
        }

        if (!into)
        {
            return v;
        }

        for (int i = 0; i < planes.Length; i++)
        {
            for (int j = i + 1; j < planes.Length; j++)
            {
                var crease = Vector3.Cross(planes[i], planes[j]);
                float lengthSquared = crease.LengthSquared();
                if (lengthSquared < 1e-10f)
                {
                    continue;
                }

                // For level planes and a level v the crease is vertical, so w is zero and the
                // corner stops the capsule.
                var w = crease * (Vector3.Dot(v, crease) / lengthSquared);
                if (Clear(w, planes, i, j))
                {
                    return w;
                }
            }
        }

        return Vector3.Zero;
    }

    /// <summary>
    /// True when w runs into no plane but those skipped (-1 skips none); the tolerance forgives
    /// rounding.
    /// </summary>
    private static bool Clear(Vector3 w, ReadOnlySpan<Vector3> planes, int skipA, int skipB)
    {
        for (int j = 0; j < planes.Length; j++)
        {
            if (j != skipA && j != skipB && Vector3.Dot(w, planes[j]) < -1e-6f)
            {
                return false;
            }
        }

        return true;
    }
}
