namespace Kiln;

/// <summary>
/// Rotation helpers in the game's frame: y up, +z forward, +x right; Euler angles in degrees applied
/// roll (z), then pitch (x), then yaw (y); positive yaw turns +z toward +x, positive pitch looks down.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The rotation for Euler angles (pitch x, yaw y, roll z) in degrees.</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion Euler(float pitch, float yaw, float roll) =>
        FromYawPitchRoll(yaw * Deg2Rad, pitch * Deg2Rad, roll * Deg2Rad);

    // The plain forms below round every product and sum on its own, so they give the same bits on every processor;
    // System.Numerics may fuse multiplies and adds where the hardware can, and the simulation must not differ.

    /// <summary>The rotation for yaw, pitch and roll in radians (roll, then pitch, then yaw), the same bits on every processor.</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        float sr = MathF.Sin(roll * 0.5f), cr = MathF.Cos(roll * 0.5f);
        float sp = MathF.Sin(pitch * 0.5f), cp = MathF.Cos(pitch * 0.5f);
        float sy = MathF.Sin(yaw * 0.5f), cy = MathF.Cos(yaw * 0.5f);
        return new Quaternion(
            (cy * sp * cr) + (sy * cp * sr),
            (sy * cp * cr) - (cy * sp * sr),
            (cy * cp * sr) - (sy * sp * cr),
            (cy * cp * cr) + (sy * sp * sr));
    }

    /// <summary><paramref name="v"/> turned by <paramref name="q"/>, the same bits on every processor.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v)
    {
        // v + 2w(u × v) + 2u × (u × v), with u the quaternion's vector part.
        float tx = 2f * ((q.Y * v.Z) - (q.Z * v.Y));
        float ty = 2f * ((q.Z * v.X) - (q.X * v.Z));
        float tz = 2f * ((q.X * v.Y) - (q.Y * v.X));
        return new Vector3(
            v.X + (q.W * tx) + ((q.Y * tz) - (q.Z * ty)),
            v.Y + (q.W * ty) + ((q.Z * tx) - (q.X * tz)),
            v.Z + (q.W * tz) + ((q.X * ty) - (q.Y * tx)));
    }

    /// <summary>The rotation <paramref name="b"/> then <paramref name="a"/> (as <c>a * b</c>), the same bits on every processor.</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b) => new(
        (a.W * b.X) + (a.X * b.W) + ((a.Y * b.Z) - (a.Z * b.Y)),
        (a.W * b.Y) + (a.Y * b.W) + ((a.Z * b.X) - (a.X * b.Z)),
        (a.W * b.Z) + (a.Z * b.W) + ((a.X * b.Y) - (a.Y * b.X)),
        (a.W * b.W) - ((a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z)));

    /// <summary>The point <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>, the same bits on every processor.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => new(
        a.X + ((b.X - a.X) * t),
        a.Y + ((b.Y - a.Y) * t),
        a.Z + ((b.Z - a.Z) * t));

    /// <summary><paramref name="a"/> then <paramref name="b"/> (as <c>a * b</c>, row vectors), the same bits on every processor.</summary>
    public static Matrix4x4 Multiply(Matrix4x4 a, Matrix4x4 b)
    {
        var r = default(Matrix4x4);
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                r[i, j] = (a[i, 0] * b[0, j]) + (a[i, 1] * b[1, j]) + (a[i, 2] * b[2, j]) + (a[i, 3] * b[3, j]);
            }
        }

        return r;
    }

    /// <summary>A direction through the linear part of <paramref name="m"/> (row vectors), the same bits on every processor.</summary>
    public static Vector3 TransformNormal(Vector3 v, Matrix4x4 m) => new(
        (v.X * m.M11) + (v.Y * m.M21) + (v.Z * m.M31),
        (v.X * m.M12) + (v.Y * m.M22) + (v.Z * m.M32),
        (v.X * m.M13) + (v.Y * m.M23) + (v.Z * m.M33));

    /// <summary>The Euler angles of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion rotation)
    {
        // Worked in double: near straight up or down the angles are ill-conditioned in float.
        double x = rotation.X, y = rotation.Y, z = rotation.Z, w = rotation.W;
        double n = Math.Sqrt((x * x) + (y * y) + (z * z) + (w * w));
        if (n < 1e-12)
        {
            return Vector3.Zero;
        }

        (x, y, z, w) = (x / n, y / n, z / n, w / n);
        double forwardX = 2 * ((x * z) + (w * y));
        double forwardY = 2 * ((y * z) - (w * x));
        double forwardZ = 1 - (2 * ((x * x) + (y * y)));
        double rightX = 1 - (2 * ((y * y) + (z * z)));
        double rightY = 2 * ((x * y) + (w * z));
        double rightZ = 2 * ((x * z) - (w * y));
        double upY = 1 - (2 * ((x * x) + (z * z)));

        double horizontal = Math.Sqrt((forwardX * forwardX) + (forwardZ * forwardZ));
        double pitch = Math.Atan2(-forwardY, horizontal);
        double yaw;
        double roll;
        if (horizontal > 1e-9)
        {
            yaw = Math.Atan2(forwardX, forwardZ);
            roll = Math.Atan2(rightY, upY);
        }
        else
        {
            // Looking straight up or down: roll and yaw share an axis, so give it all to yaw.
            yaw = Math.Atan2(-rightZ, rightX);
            roll = 0;
        }

        return new Vector3(Wrap360((float)(pitch * (180 / Math.PI))), Wrap360((float)(yaw * (180 / Math.PI))), Wrap360((float)(roll * (180 / Math.PI))));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        return d >= 360f ? 0f : d;
    }

    /// <summary>The rotation that turns +z to <paramref name="forward"/> with +y kept as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up: pick any right that is perpendicular.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, r);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns are the images of +x, +y, +z (row-vector layout of System.Numerics).
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>Angle between two rotations in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The half-angle form stays exact for small angles, where acos of a dot product near 1 does not.
        a = Quaternion.Normalize(a);
        b = Quaternion.Normalize(b);
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = Quaternion.Negate(b);
        }

        return 4f * MathF.Atan2((a - b).Length(), (a + b).Length()) * Rad2Deg;
    }

    /// <summary>Rotates from <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < 1e-4f)
        {
            return to;
        }

        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }
}
