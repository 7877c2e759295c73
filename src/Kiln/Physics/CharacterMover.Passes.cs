/*
 * Moves a capsule through axis-aligned faces by sweeping a ball of radius r from its centre c, and
 * pushes it out of faces it already overlaps. Passes goes up, sideways and down; each vertical
 * pass calls Sweep, which fills _hitIndex, _hitTime and _hitCount. RecordTies and HighestContact
 * read that hit list, so they need the same buffer, start, direction and distance, and must run
 * before the next Sweep overwrites it. Recover works alone and doesn't use the list.
 */
namespace Kiln.Physics;

public sealed partial class CharacterMover
{
    /// <summary>
    /// The up, side and down passes from <paramref name="c"/>. <paramref name="landed"/> is the height of the
    /// highest point the down pass came to rest on (negative infinity when it met nothing).
    /// </summary>
    private CollisionFlags Passes(CandidateBuffer buffer, ref Vector3 c, float dy, Vector3 side, float sideLength, float stepUp, float r, float h, float skin, List<Touch> touches, out float landed)
    {
        var flags = CollisionFlags.None;
        landed = float.NegativeInfinity;
        if (dy > 0f || stepUp > 0f)
        {
            float up = MathF.Max(dy, 0f) + stepUp;
            float gained = up;
            // Looks one skin beyond the move, so a face just past its end still keeps the capsule
            // a skin away. The clamp below stops a contact nearer than the skin from moving it
            // backwards.
            float t = Sweep(buffer, c, Vector3.UnitY, up + skin, r);
            if (t < float.PositiveInfinity)
            {
                gained = Math.Clamp(t - skin, 0f, up);
                flags |= CollisionFlags.Above;
                // Runs before c.Y changes, since the contact position is worked out from the start
                // of the sweep.
                RecordTies(buffer, c, Vector3.UnitY, t, h, touches, null);
            }

            c.Y += gained;
            if (stepUp > 0f)
            {
                // Only height really gained may be given back. With dy -0.1, stepUp 0.3, skin 0.02
                // and a ceiling at t 0.22, gained is 0.2; the down pass then covers 0.1 + 0.2 =
                // 0.3 and ends 0.1 below the start.
                stepUp = MathF.Min(stepUp, gained);
            }
        }

        if (sideLength > 0f && Slide(buffer, ref c, side, r, h, skin, touches))
        {
            flags |= CollisionFlags.Sides;
        }

        float down = MathF.Max(-dy, 0f) + stepUp;
        if (down > 0f)
        {
            float t = Sweep(buffer, c, -Vector3.UnitY, down + skin, r);
            if (t < float.PositiveInfinity)
            {
                // The limit becomes a least upward part of the normal: 45 degrees gives about
                // 0.707, 0 gives 1 and 90 gives 0.
                bool walkable = RecordTies(buffer, c, -Vector3.UnitY, t, h, touches, MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathX.Deg2Rad));
                landed = HighestContact(buffer, c, -Vector3.UnitY, t, h);
                c.Y -= Math.Clamp(t - skin, 0f, down);
                // While rising, the down pass only undoes the step, so its contact sets no flag.
                // Otherwise ground that is too steep counts as a side.
                if (dy <= 0f)
                {
                    flags |= walkable ? CollisionFlags.Below : CollisionFlags.Sides;
                }
            }
            else
            {
                c.Y -= down;
            }
        }

        return flags;
    }

    /// <summary>The height of the highest point touched at (about) the first contact of the last sweep.</summary>
    private float HighestContact(CandidateBuffer buffer, Vector3 c, Vector3 dir, float t, float h)
    {
        var at = c + (dir * t);
        float highest = float.NegativeInfinity;
        for (int k = 0; k < _hitCount; k++)
        {
            // The list holds all hits along the sweep, so those later than the first contact are
            // left out.
            if (_hitTime[k] <= t + TieTolerance)
            {
                ref var q = ref buffer.Items[_hitIndex[k]];
                highest = MathF.Max(highest, ToFace(Vector3.Clamp(at, q.EMin, q.EMax), q, h).Y);
            }
        }

        return highest;
    }

    /// <summary>Pushes the capsule out of front faces it overlaps, along their normals, by at most its radius in all.</summary>
    private static void Recover(CandidateBuffer buffer, ref Vector3 c, float r, float h, List<Touch> touches)
    {
        // Overlaps shallower than the tolerance are ignored, so a capsule merely resting against a
        // face isn't pushed.
        float limit = r - RecoveryTolerance;
        float pushed = 0f;
        var items = buffer.Items;
        for (int pass = 0; pass < RecoveryPasses && pushed < r; pass++)
        {
            bool any = false;
            for (int i = 0; i < buffer.Count && pushed < r; i++)
            {
                ref var q = ref items[i];
                // Distance of the centre in front of the face: with K 5, Sign -1 and the centre at
                // 4.6 it is 0.4. A negative value means the centre is behind, and such faces don't
                // push.
                float front = (SweepMath.Get(c, q.Axis) - q.K) * q.Sign;
                if (front < 0f)
                {
                    continue;
                }

                var closest = Vector3.Clamp(c, q.EMin, q.EMax);
                var diff = c - closest;
                float distanceSquared = diff.LengthSquared();
                if (distanceSquared >= limit * limit)
                {
                    continue;
                }

                float along = SweepMath.Get(diff, q.Axis);
                // Splits the offset into parts along and across the normal. For a side face with r
                // 0.5 and 0.3 across, the centre must stand sqrt(0.25 - 0.09) = 0.4 in front; at
                // 0.25 it is pushed 0.15.
                float lateralSquared = distanceSquared - (along * along);
                if (lateralSquared >= r * r)
                {
                    continue;
                }

                float target = (q.Axis == 1 ? h : 0f) + MathF.Sqrt((r * r) - lateralSquared);
                // The second term is what remains of the total push allowed, which is one radius
                // over all faces and passes.
                float delta = MathF.Min(target - front, r - pushed);
                if (delta <= 0f)
                {
                    continue;
                }

                AddTouch(touches, buffer.Colliders[q.Collider], ToFace(closest, q, h), q.Normal);
                // Applied at once, so the faces after this one are tested from the new position. A
                // push may cause an overlap with an earlier face, hence the repeated passes.
                c += q.Normal * delta;
                pushed += delta;
                any = true;
            }

            if (!any)
            {
                break;
            }
        }
    }

    /// <summary>The first contact distance along <paramref name="dir"/> up to <paramref name="length"/>, or infinity; fills the hit list.</summary>
    private float Sweep(CandidateBuffer buffer, Vector3 c, Vector3 dir, float length, float r)
    {
        var end = c + (dir * length);
        var pathMin = Vector3.Min(c, end) - new Vector3(r + PhysicsWorld.Touch);
        var pathMax = Vector3.Max(c, end) + new Vector3(r + PhysicsWorld.Touch);
        float best = float.PositiveInfinity;
        int hits = 0;
        var items = buffer.Items;
        for (int i = 0; i < buffer.Count; i++)
        {
            ref var q = ref items[i];
            // Keeps only faces turned against the motion with the start on their front side. Going
            // up, a ceiling (Sign -1) is tested and a floor (Sign 1) is not, so the capsule can
            // always leave a face it touches.
            if (SweepMath.Get(dir, q.Axis) * q.Sign >= 0f || (SweepMath.Get(c, q.Axis) - q.K) * q.Sign < 0f)
            {
                continue;
            }

            if (q.EMax.X < pathMin.X || q.EMin.X > pathMax.X || q.EMax.Y < pathMin.Y || q.EMin.Y > pathMax.Y || q.EMax.Z < pathMin.Z || q.EMin.Z > pathMax.Z)
            {
                continue;
            }

            if (SweepMath.SweepBall(c, dir, length, q.EMin, q.EMax, r, out float t))
            {
                // The two arrays are parallel and must grow together.
                if (hits == _hitIndex.Length)
                {
                    Array.Resize(ref _hitIndex, hits * 2);
                    Array.Resize(ref _hitTime, hits * 2);
                }

                // An index into buffer.Items, so the buffer must stay unchanged until the hit list
                // has been read.
                _hitIndex[hits] = i;
                _hitTime[hits] = t;
                hits++;
                best = MathF.Min(best, t);
            }
        }

        _hitCount = hits;
        return best;
    }

    /// <summary>
    /// Records every rectangle met at (about) the first contact of the last sweep. With a slope limit
    /// given, tells whether any of them is walkable ground.
    /// </summary>
    private bool RecordTies(CandidateBuffer buffer, Vector3 c, Vector3 dir, float t, float h, List<Touch> touches, float? walkableCos)
    {
        bool walkable = false;
        var at = c + (dir * t);
        for (int k = 0; k < _hitCount; k++)
        {
            // Faces within the tolerance count as met together, so a capsule standing across two
            // of them reports both.
            if (_hitTime[k] > t + TieTolerance)
            {
                continue;
            }

            ref var q = ref buffer.Items[_hitIndex[k]];
            var closest = Vector3.Clamp(at, q.EMin, q.EMax);
            AddTouch(touches, buffer.Colliders[q.Collider], ToFace(closest, q, h), ContactNormal(at, closest, q));
            // Uses the normal of the face, not of the contact, so standing on the edge of a flat
            // top still counts as ground. The second test admits nearly flat faces even at a limit
            // of 0, where the first asks for 0.999999.
            if (walkableCos is { } cos && (q.Normal.Y >= cos - 1e-6f || q.Normal.Y > 0.9999f))
            {
                walkable = true;
            }
        }

        return walkable;
    }
}
