namespace Kiln.Physics;

public sealed partial class CharacterMover
{
    private static Vector3 ContactNormal(Vector3 centre, Vector3 closest, in Candidate q)
    {
        var n = centre - closest;
        float length = n.Length();
        return length > 1e-6f ? n / length : q.Normal;
    }

    /// <summary>The point of the rectangle itself (not its capsule-grown box) nearest a point of that box.</summary>
    private static Vector3 ToFace(Vector3 onGrown, in Candidate q, float h) =>
        new(onGrown.X, Math.Clamp(onGrown.Y, q.EMin.Y + h, MathF.Max(q.EMin.Y + h, q.EMax.Y - h)), onGrown.Z);

    private static void AddTouch(List<Touch> touches, MeshCollider collider, Vector3 point, Vector3 normal)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (ReferenceEquals(touches[i].Collider, collider))
            {
                return;
            }
        }

        touches.Add(new Touch { Collider = collider, Point = point, Normal = normal });
    }

    /// <summary>Tells the components on this object, now that the move is final; a handler may move or rebuild things.</summary>
    private void Dispatch(Vector3 displacement)
    {
        var touches = _touches;
        if (touches.Count == 0)
        {
            return;
        }

        // A handler that moves this mover again gets a list of its own.
        _touches = _dispatchDepth == 0 ? _spareTouches : [];
        _dispatchDepth++;
        try
        {
            float length = displacement.Length();
            var direction = length > 0f ? displacement / length : Vector3.Zero;
            var components = SceneObject.ComponentList;
            for (int t = 0; t < touches.Count && IsAlive; t++)
            {
                var touch = touches[t];
                var hit = new CharacterHit(this, touch.Collider, touch.Point, touch.Normal, direction, length);
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is ICharacterHitHandler handler && components[i].Enabled && components[i].IsAlive)
                    {
                        try
                        {
                            handler.OnCharacterHit(hit);
                        }
                        catch (Exception ex)
                        {
                            Log.Exception(ex, components[i]);
                        }
                    }
                }
            }
        }
        finally
        {
            _dispatchDepth--;
            if (_dispatchDepth == 0)
            {
                _spareTouches = touches;
            }
        }
    }
}
