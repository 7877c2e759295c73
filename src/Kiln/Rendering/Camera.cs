namespace Kiln.Rendering;

/// <summary>A perspective camera; the main camera is the first enabled one on an object tagged "MainCamera".</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    /// <summary>The colour behind everything, and of the sky at the horizon where the fog fades to.</summary>
    public Color BackgroundColor { get; set; } = new(0.53f, 0.74f, 0.92f);

    /// <summary>The sky straight overhead; the sky shades from the background colour at the horizon to this. None draws a flat background.</summary>
    public Color? SkyColor { get; set; }

    /// <summary>The sunlight of the world this camera shows; none leaves the backend's own.</summary>
    public Color? SunColor { get; set; }

    /// <summary>The light that reaches faces turned away from the sun; none leaves the backend's own.</summary>
    public Color? AmbientColor { get; set; }

    /// <summary>The direction the sunlight travels; none leaves the backend's own.</summary>
    public Vector3? SunDirection { get; set; }

    /// <summary>Distance fog start and end in units; 0 and 0 turn it off.</summary>
    public float FogStart { get; set; } = 60f;

    public float FogEnd { get; set; } = 140f;

    public static Camera? Main
    {
        get
        {
            if (Engine.Current is not { } engine)
            {
                return null;
            }

            // By index: an enumerator over the read-only list would be garbage on every call.
            var cameras = engine.GetService<RenderList>().Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                if (cameras[i] is { IsActiveAndEnabled: true, Tag: MainCameraTag } camera)
                {
                    return camera;
                }
            }

            return null;
        }
    }

    public float Aspect => Screen.Height == 0 ? 1f : (float)Screen.Width / Screen.Height;

    protected internal override void OnEnable() => SceneObject.Engine.GetService<RenderList>().Add(this);

    protected internal override void OnDisable() => SceneObject.Engine.GetService<RenderList>().Remove(this);

    /// <summary>A ray from the camera through a viewport point (x, y in 0..1 from the bottom-left).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float tan = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float x = ((viewport.X * 2f) - 1f) * tan * Aspect;
        float y = ((viewport.Y * 2f) - 1f) * tan;
        var direction = Vector3.Normalize(Transform.TransformDirection(new Vector3(x, y, 1f)));
        return new Ray(Transform.Position, direction);
    }

    /// <summary>
    /// Where a world point appears: x, y in 0..1 from the bottom-left of the viewport (the inverse of
    /// <see cref="ViewportPointToRay"/>), z its distance in front of the camera; z is 0 or less behind it.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = MathX.Rotate(Quaternion.Conjugate(Transform.Rotation), world - Transform.Position);
        if (local.Z <= 0f)
        {
            return new Vector3(0.5f, 0.5f, local.Z);
        }

        float tan = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        return new Vector3(((local.X / (local.Z * tan * Aspect)) + 1f) * 0.5f, ((local.Y / (local.Z * tan)) + 1f) * 0.5f, local.Z);
    }

    /// <summary>The view volume as six inward-facing planes, for culling.</summary>
    public Frustum CalculateFrustum() => Frustum.FromCamera(Transform.Position, Transform.Rotation, FieldOfView, Aspect, NearClip, FarClip);
}
