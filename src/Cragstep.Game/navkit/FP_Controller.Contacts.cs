using System.Numerics;
using Kiln;
using Kiln.Physics;

namespace navkit;

/// <summary>What the capsule touched during a move, and the angles and axes worked out from the normals it gave.</summary>
public sealed partial class FP_Controller
{
    /// <summary>Called by the capsule mover once per collider touched during a move, before <see cref="grounded"/> is updated.</summary>
    public void OnCharacterHit(CharacterHit characterHit)
    {
        if (!grounded && landTimer == 1)
        {
            PlaySound(footSteps?.landSound, JumpLandSource!);
        }

        landTimer = 0;
        jumpState = 0;
        contactPoint = characterHit.Point;
        surfaceTag = characterHit.Tag;
    }

    /// <summary>Degrees between a normal and straight up; 0 for a zero normal (a probe that hit nothing).</summary>
    internal static float AngleFromUp(Vector3 normal)
    {
        float length = normal.Length();
        if (length < 1e-15f)
        {
            return 0f;
        }

        float cos = Math.Clamp(normal.Y / length, -1f, 1f);
        return MathF.Acos(cos) * MathX.Rad2Deg;
    }

    /// <summary>Normalises <paramref name="normal"/> and makes <paramref name="tangent"/> a unit vector perpendicular to it.</summary>
    internal static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY;
        tangent -= Vector3.Dot(normal, tangent) * normal;
        if (tangent.LengthSquared() < 1e-12f)
        {
            // Any perpendicular will do when the two were parallel.
            var axis = MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            tangent = Vector3.Cross(normal, axis);
        }

        tangent = Vector3.Normalize(tangent);
    }
}
