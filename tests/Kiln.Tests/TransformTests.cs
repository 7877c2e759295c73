
/*
 * Checks scene transforms and the rotation maths under them against values worked out by hand. The
 * frame is +X right, +Y up and +Z forward, with angles in degrees. The MathX tests compare whole
 * rotations or wrapped angles, while the Transform tests build one or two scene objects and read
 * world and local values back through Near. xunit makes a new instance for each test case, so
 * every case gets its own headless host, which is disposed afterwards.
 */
namespace Kiln.Tests;

[Collection(EngineCollection.Name)]
public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares by distance, so the tolerance covers all three components together. A NaN in either
    /// vector fails too, because NaN is never less than the tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"Expected {expected}, got {actual}.");

    /// <summary>
    /// Shortest way round the circle between two angles, so 359.999 and 0 are 0.001 apart: 899.999
    /// % 360 - 180 = -0.001. Adding 540 keeps the remainder's operand positive for angles within
    /// one turn of each other.
    /// </summary>
    private static float AngleGap(float a, float b) => MathF.Abs(((a - b + 540f) % 360f) - 180f);

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1, 0, 1, 0)]
    [InlineData(0, 90, 0, 1, 0, 0, 0, 1, 0)] // yaw +90 turns +z to +x
    [InlineData(0, -90, 0, -1, 0, 0, 0, 1, 0)]
    [InlineData(30, 0, 0, 0, -0.5, 0.8660254, 0, 0.8660254, 0.5)] // pitch +30 looks down
    [InlineData(-30, 0, 0, 0, 0.5, 0.8660254, 0, 0.8660254, -0.5)]
    [InlineData(0, 0, 90, 0, 0, 1, -1, 0, 0)]
    [InlineData(30, 90, 0, 0.8660254, -0.5, 0, 0.5, 0.8660254, 0)] // pitch is taken in the yawed frame
    [InlineData(90, 0, 0, 0, -1, 0, 0, 0, 1)]
    public void Euler_angles_follow_the_games_frame(float pitch, float yaw, float roll, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var t = new SceneObject("t").Transform;
        // For pitch 30 and yaw 90, pitch first tips forward to (0, -0.5, 0.866), then yaw carries
        // its z part over to x, giving (0.866, -0.5, 0).
        t.EulerAngles = new Vector3(pitch, yaw, roll);
        Near(new Vector3(fx, fy, fz), t.Forward);
        Near(new Vector3(ux, uy, uz), t.Up);
        // Pins the handedness: up cross forward is right, as Y cross Z is X.
        Near(Vector3.Cross(t.Up, t.Forward), t.Right);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(30, 45, 10, 30, 45, 10)]
    [InlineData(-30, 200, 350, 330, 200, 350)]
    [InlineData(89, 10, 20, 89, 10, 20)]
    [InlineData(90, 30, 0, 90, 30, 0)]
    [InlineData(-90, 30, 0, 270, 30, 0)]
    [InlineData(0, 735, -10, 0, 15, 350)]
    [InlineData(45, 180, 180, 45, 180, 180)]
    [InlineData(0, -0.001, 0, 0, 359.999, 0)]
    public void ToEuler_gives_back_the_angles_in_0_to_360(float pitch, float yaw, float roll, float ePitch, float eYaw, float eRoll)
    {
        var euler = MathX.ToEuler(MathX.Euler(pitch, yaw, roll));
        Assert.All([euler.X, euler.Y, euler.Z], a => Assert.InRange(a, 0f, 359.99999f));
        // Compares round the circle, so a result just under 360 still matches an expected 0.
        Assert.True(
            AngleGap(ePitch, euler.X) < 0.01f && AngleGap(eYaw, euler.Y) < 0.01f && AngleGap(eRoll, euler.Z) < 0.01f,
            $"Expected ({ePitch}, {eYaw}, {eRoll}), got {euler}.");
    }

    [Fact]
    public void ToEuler_round_trips_every_rotation_including_straight_up_and_down()
    {
        // The fixed seed gives the same 300 rotations on each run, so a failure can be repeated.
        var random = new Random(20240611);
        var rotations = Enumerable.Range(0, 300)
            .Select(_ => Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f)))
            .Concat([MathX.Euler(90, 30, 20), MathX.Euler(-90, 200, 45), MathX.Euler(89.9f, 10, 60)]);
        foreach (var q in rotations)
        {
            // Compares the rotations and not the angles, since at a pitch of 90 or -90 yaw and
            // roll turn about the same line and many angle pairs describe one rotation.
            var back = MathX.Euler(MathX.ToEuler(q));
            Assert.True(MathX.Angle(q, back) < 0.01f, $"{q} came back as {back} ({MathX.Angle(q, back)} degrees off).");
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0.01f, 0, 0)]
    [InlineData(90, 0, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(30, 40, 50)]
    public void The_angle_between_rotations_is_exact_for_small_and_large_turns(float pitch, float yaw, float roll)
    {
        var q = MathX.Euler(pitch, yaw, roll);
        // The clamp keeps Acos from returning NaN when rounding pushes W slightly above 1.
        float expected = 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * MathX.Rad2Deg;
        // The 0.01 degree row needs a literal: the cosine of half that angle is about 1 - 4e-9,
        // which a float rounds to 1, so Acos would give 0.
        Assert.Equal(pitch == 0.01f ? 0.01f : expected, MathX.Angle(Quaternion.Identity, q), 3);
        // A quaternion and its negation are the same rotation, so the angle must ignore the sign.
        Assert.Equal(0f, MathX.Angle(q, Quaternion.Negate(q)), 3);
        var halfway = MathX.RotateTowards(Quaternion.Identity, q, expected / 2f);
        Assert.Equal(expected / 2f, MathX.Angle(Quaternion.Identity, halfway), 2);
    }

    [Fact]
    public void A_child_composes_with_its_parent_and_world_setters_write_the_local_values_back()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // Scale, then rotation, then offset: (0, 0, 1) becomes (0, 0, 2), yaw 90 turns it to (2,
        // 0, 0), and the parent's position makes it (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(Vector3.UnitZ, child.InverseTransformDirection(Vector3.UnitX));
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ)); // direction: no scale, no offset

        child.Position = new Vector3(10, 4, 0);
        // The world offset from the parent is (0, 4, 0). Yaw leaves it alone and the parent's
        // scale of 2 halves it.
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        child.Rotation = MathX.Euler(0, 180, 0);
        // World yaw 180 less the parent's 90 leaves 90 as the local yaw.
        Near(new Vector3(0, 90, 0), child.LocalEulerAngles);
        Near(-Vector3.UnitZ, child.Forward);

        var matrix = child.LocalToWorldMatrix;
        Near(child.TransformPoint(new Vector3(1, 2, 3)), Vector3.Transform(new Vector3(1, 2, 3), matrix));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_values(bool worldPositionStays)
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.EulerAngles = new Vector3(0, 30, 0);

        t.SetParent(parent, worldPositionStays);
        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), t.Position);
            Near(new Vector3(0, 30, 0), t.EulerAngles);
        }
        else
        {
            Near(new Vector3(1, 2, 3), t.LocalPosition);
            Near(parent.TransformPoint(new Vector3(1, 2, 3)), t.Position);
            // The local yaw of 30 is kept and the parent's 90 is added on top.
            Near(new Vector3(0, 120, 0), t.EulerAngles);
        }

        Assert.Same(parent, t.Parent);
        Assert.Contains(t, parent.Children);
        // The parent cannot go under its own child, as that would close a loop in the hierarchy.
        Assert.Throws<ArgumentException>(() => parent.SetParent(t));
    }

    [Fact]
    public void Rotating_about_own_axes_differs_from_rotating_about_world_axes()
    {
        var self = new SceneObject("self").Transform;
        var world = new SceneObject("world").Transform;
        self.EulerAngles = world.EulerAngles = new Vector3(30, 0, 0);

        self.Rotate(new Vector3(0, 90, 0), Space.Self);
        world.Rotate(new Vector3(0, 90, 0), Space.World);
        // Turning about its own tilted up axis swings forward onto its own right, which pitch left
        // at +X. The world turn below keeps the downward tilt instead.
        Near(new Vector3(1, 0, 0), self.Forward);
        Near(new Vector3(0.8660254f, -0.5f, 0), world.Forward);
        Near(new Vector3(30, 90, 0), world.EulerAngles);

        var axis = new SceneObject("axis").Transform;
        axis.Rotate(Vector3.UnitY, 90f);
        Near(Vector3.UnitX, axis.Forward);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -3)]
    [InlineData(0, -5, 0)]
    [InlineData(0, 5, 0)]
    [InlineData(2, -2, 1)]
    public void LookAt_turns_forward_toward_the_target_keeping_up_when_it_can(float x, float y, float z)
    {
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(0, 0, 0);
        var target = new Vector3(x, y, z);
        t.LookAt(target);
        Near(Vector3.Normalize(target), t.Forward);
        // Straight up or down runs parallel to the up axis, where a cross product with it
        // vanishes, so those rows guard against a NaN rotation.
        Assert.False(float.IsNaN(t.Rotation.W));
        if (x != 0 || z != 0)
        {
            Assert.Equal(0f, t.Right.Y, 4); // no roll
        }
    }
}
