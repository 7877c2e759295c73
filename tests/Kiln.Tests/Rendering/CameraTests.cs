/*
 * Checks that the camera's two viewport conversions undo each other: a point built along the ray
 * for a viewport position must map back to that position, with the sign of its depth telling front
 * from behind.
 */
using Kiln.Rendering;

namespace Kiln.Tests.Rendering;

[Collection(EngineCollection.Name)]
public sealed class CameraTests
{
    /// <summary>
    /// Each row is viewport x, viewport y and how far to go along the ray; { 1, 0, 0.5 } tests a
    /// corner of the view.
    /// </summary>
    public static TheoryData<float, float, float> ViewportPoints => new()
    {
        { 0.5f, 0.5f, 3f }, { 0.1f, 0.9f, 10f }, { 1f, 0f, 0.5f }, { 0.73f, 0.2f, 40f },
    };

    [Theory]
    [MemberData(nameof(ViewportPoints))]
    public void A_world_point_is_seen_where_the_view_ray_through_it_leaves_the_camera(float x, float y, float along)
    {
        using var host = new HeadlessHost();
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(2f, 3f, -4f);
        cameraObject.Transform.EulerAngles = new Vector3(20f, 130f, 0f);
        var camera = cameraObject.AddComponent<Camera>(c => c.FieldOfView = 70f);

        var ray = camera.ViewportPointToRay(new Vector3(x, y, 0f));
        var seen = camera.WorldToViewportPoint(ray.Origin + (ray.Direction * along));

        Assert.Equal(x, seen.X, 1e-4f);
        Assert.Equal(y, seen.Y, 1e-4f);
        Assert.True(seen.Z > 0f, "A point in front of the camera has a positive depth.");
        Assert.True(camera.WorldToViewportPoint(ray.Origin - (ray.Direction * along)).Z < 0f, "A point behind the camera has a negative depth.");
    }
}
