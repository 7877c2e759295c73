using System.Diagnostics;
using Kiln.Rendering;
using KilnTexture = Kiln.Rendering.Texture2D;
using RaylibColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// Draws the engine's frame in the raylib window: every enabled mesh renderer the main camera sees,
/// with one shader, then the UI. GPU copies of meshes and textures are made on the main thread when
/// their versions change and released once nothing has used them for <see cref="ReleaseAfterSeconds"/>.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>How long a mesh or texture may go unused before its GPU copy is released.</summary>
    public const double ReleaseAfterSeconds = 5.0;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly WorldShader _shader;
    private Raylib_cs.Material _material;
    private Translucent[] _translucent = new Translucent[8];
    private int _translucentCount;
    private bool _drawing;
    private bool _inWorld;
    private double _nextSweep;

    /// <summary>Makes the renderer; the window must be open.</summary>
    public RaylibRenderer()
    {
        _shader = new WorldShader();
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    /// <summary>Direction the sunlight travels, in the game's frame.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));

    public Color SunColor { get; set; } = new(0.7f, 0.7f, 0.66f);

    public Color AmbientColor { get; set; } = new(0.42f, 0.44f, 0.5f);

    /// <summary>Called after everything is drawn and before the frame is shown: the host's screenshots.</summary>
    public event Action? FrameDrawn;

    /// <summary>Renderers drawn in the last frame (after culling), for diagnostics.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Renderers skipped by culling in the last frame.</summary>
    public int CulledLastFrame { get; private set; }

    /// <summary>The frame-stage overlay, drawn over the UI while it is visible.</summary>
    internal FrameStagesOverlay FrameStages { get; } = new();

    internal GpuMeshes Meshes { get; } = new();

    /// <summary>The texture cache, shared with the UI painter (coordinates with v = 0 at the bottom).</summary>
    internal GpuTextures Textures { get; } = new();

    /// <summary>Seconds on the renderer's own clock, the time base of <see cref="Textures"/>.</summary>
    internal double Now => _clock.Elapsed.TotalSeconds;

    public void Render(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var timings = engine.Timings;
        Meshes.Timings = timings;
        Textures.Timings = timings;
        double now = Now;
        RL.BeginDrawing();
        _drawing = true;
        var camera = Camera.Main;
        RL.ClearBackground(ToRaylib(camera?.BackgroundColor ?? Color.Black));
        if (camera?.SkyColor is { } zenith)
        {
            DrawSky(camera, zenith);
        }
        DrawnLastFrame = 0;
        CulledLastFrame = 0;
        var renderers = engine.GetService<RenderList>().Renderers;
        if (camera is not null)
        {
            DrawWorld(camera, renderers, now);
        }
        else
        {
            KeepAlive(renderers, now);
        }

        timings.Mark(FrameStage.RenderWorld);
        UiPainter.Draw(engine);
        FrameStages.Draw(timings);
        if (now >= _nextSweep)
        {
            _nextSweep = now + 1.0;
            Meshes.ReleaseUnused(now - ReleaseAfterSeconds);
            Textures.ReleaseUnused(now - ReleaseAfterSeconds);
        }
    }

    public KilnTexture CaptureScreen()
    {
        // Batched 2D drawing (text, UI quads) is still queued until flushed.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Data is null || image.Width <= 0 || image.Height <= 0 || image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
            {
                throw new InvalidOperationException($"The screen could not be read back (format {image.Format}, {image.Width}x{image.Height}).");
            }

            // Raylib reads the screen top row first, the order Texture2D keeps.
            return KilnTexture.FromRgbaBytes(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Present()
    {
        if (!_drawing)
        {
            RL.BeginDrawing();
        }

        try
        {
            FrameDrawn?.Invoke();
        }
        finally
        {
            RL.EndDrawing();
            _drawing = false;
        }
    }

    /// <summary>Closes a frame that a failure left open, so the next one starts clean.</summary>
    public void RecoverFrame()
    {
        if (_inWorld)
        {
            FrameMirror.End();
            _inWorld = false;
        }

        if (_drawing)
        {
            RL.EndDrawing();
            _drawing = false;
        }
    }

    public void Dispose()
    {
        Meshes.Dispose();
        Textures.Dispose();

        // The material's maps hold cached textures; free the block itself rather than UnloadMaterial.
        RL.MemFree(_material.Maps);
        _material = default;
        _shader.Dispose();
    }

    private void DrawWorld(Camera camera, IReadOnlyList<MeshRenderer> renderers, double now)
    {
        var frustum = camera.CalculateFrustum();
        var fog = camera.FogEnd > camera.FogStart ? new Vector2(camera.FogStart, camera.FogEnd) : Vector2.Zero;
        var background = camera.BackgroundColor;
        FrameMirror.Begin(camera);
        _inWorld = true;
        _shader.SetFrame(
            camera.SunDirection ?? SunDirection,
            ToVector(camera.SunColor ?? SunColor),
            ToVector(camera.AmbientColor ?? AmbientColor),
            camera.Transform.Position,
            fog,
            new Vector3(background.R, background.G, background.B));
        // By index: a foreach over the list's interface would box its enumerator every frame.
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!renderer.IsActiveAndEnabled || renderer.Mesh is not { } mesh)
            {
                continue;
            }

            var material = renderer.SharedMaterial;
            var entry = Meshes.Track(mesh, now);
            Textures.Touch(material?.MainTexture, now);
            if (!entry.Drawable)
            {
                continue;
            }

            var world = renderer.Transform.LocalToWorldMatrix;
            WorldBounds(entry.BoundsMin, entry.BoundsMax, world, out var min, out var max);
            if (!frustum.Intersects(min, max))
            {
                CulledLastFrame++;
                continue;
            }

            if (!Meshes.Prepare(mesh, entry))
            {
                continue;
            }

            if (material is { Translucent: true })
            {
                KeepTranslucent(renderer, entry, Vector3.DistanceSquared((min + max) * 0.5f, camera.Transform.Position));
                continue;
            }

            DrawEntry(entry, material, world, now);
        }

        DrawTranslucent(now);
        FrameMirror.End();
        _inWorld = false;
    }

    private void DrawEntry(GpuMesh entry, Material? material, in Matrix4x4 world, double now)
    {
        var albedo = &_material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo];
        albedo->Texture = Textures.Get(material?.MainTexture, now);
        albedo->Color = ToRaylib(material?.Color ?? Color.White);
        _shader.SetMaterial(material?.Lit ?? true, material?.AlphaCutout ?? false);
        RL.DrawMesh(entry.Mesh, _material, FrameMirror.ToRaylib(world));
        DrawnLastFrame++;
    }

    private void KeepTranslucent(MeshRenderer renderer, GpuMesh entry, float distanceSquared)
    {
        if (_translucentCount == _translucent.Length)
        {
            Array.Resize(ref _translucent, _translucent.Length * 2);
        }

        // Farthest first: insert in order (there are only a few), which costs no delegate as a sort would.
        int i = _translucentCount++;
        while (i > 0 && _translucent[i - 1].DistanceSquared < distanceSquared)
        {
            _translucent[i] = _translucent[i - 1];
            i--;
        }

        _translucent[i] = new Translucent(renderer, entry, distanceSquared);
    }

    /// <summary>Blended meshes over the opaque world; they test depth but do not write it, so the ones behind still show.</summary>
    private void DrawTranslucent(double now)
    {
        if (_translucentCount == 0)
        {
            return;
        }

        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.DisableDepthMask();
        try
        {
            for (int i = 0; i < _translucentCount; i++)
            {
                var item = _translucent[i];
                DrawEntry(item.Entry, item.Renderer.SharedMaterial, item.Renderer.Transform.LocalToWorldMatrix, now);
            }
        }
        finally
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Rlgl.EnableDepthMask();
            Array.Clear(_translucent, 0, _translucentCount);
            _translucentCount = 0;
        }
    }

    /// <summary>
    /// The sky behind the world: from the background colour at the horizon (where the fog ends in it)
    /// up to the zenith colour, shaded by how high each screen row looks. Two gradients, no geometry.
    /// </summary>
    private static void DrawSky(Camera camera, Color zenith)
    {
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        var (top, horizon, bottom) = SkyBands(camera.Transform.Forward.Y, camera.FieldOfView, height);
        var horizonColor = camera.BackgroundColor;
        if (horizon > 0)
        {
            int end = Math.Min(height, horizon);
            float bottomElevation = end < horizon ? bottom : 0f;
            RL.DrawRectangleGradientV(0, 0, width, end, ToRaylib(SkyAt(top, horizonColor, zenith)), ToRaylib(SkyAt(bottomElevation, horizonColor, zenith)));
        }
    }

    /// <summary>
    /// For a view looking up by asin(<paramref name="forwardY"/>): the elevation (degrees) seen at the top
    /// and bottom screen rows and the screen row of the horizon (may lie off the screen).
    /// </summary>
    internal static (float Top, int Horizon, float Bottom) SkyBands(float forwardY, float fieldOfView, int height)
    {
        float pitch = MathF.Asin(Math.Clamp(forwardY, -1f, 1f));
        float half = fieldOfView * 0.5f * MathX.Deg2Rad;
        float horizonRow = height * 0.5f * (1f + (MathF.Tan(pitch) / MathF.Tan(half)));
        return ((pitch + half) * MathX.Rad2Deg, (int)MathF.Round(Math.Clamp(horizonRow, -1f, height + 1f)), (pitch - half) * MathX.Rad2Deg);
    }

    /// <summary>The sky colour at an elevation: the horizon colour low down, the zenith colour from about 55° up.</summary>
    internal static Color SkyAt(float elevation, Color horizon, Color zenith)
    {
        float t = Math.Clamp(elevation / 55f, 0f, 1f);
        t = t * (2f - t);
        return new Color(horizon.R + ((zenith.R - horizon.R) * t), horizon.G + ((zenith.G - horizon.G) * t), horizon.B + ((zenith.B - horizon.B) * t));
    }

    /// <summary>Without a camera nothing is drawn, but what the scene holds stays uploaded.</summary>
    private void KeepAlive(IReadOnlyList<MeshRenderer> renderers, double now)
    {
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (renderer.Mesh is { } mesh)
            {
                Meshes.Track(mesh, now);
            }

            Textures.Touch(renderer.SharedMaterial?.MainTexture, now);
        }
    }

    /// <summary>The world-space box around a local box (centre moved, extents through the absolute matrix).</summary>
    internal static void WorldBounds(Vector3 localMin, Vector3 localMax, in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        var centre = Vector3.Transform((localMin + localMax) * 0.5f, m);
        var e = (localMax - localMin) * 0.5f;
        var extent = new Vector3(
            (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z),
            (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z),
            (MathF.Abs(m.M13) * e.X) + (MathF.Abs(m.M23) * e.Y) + (MathF.Abs(m.M33) * e.Z));
        min = centre - extent;
        max = centre + extent;
    }

    private static Vector3 ToVector(Color c) => new(c.R, c.G, c.B);

    private static RaylibColor ToRaylib(Color c)
    {
        var bytes = c.ToColor32();
        return new RaylibColor(bytes.R, bytes.G, bytes.B, bytes.A);
    }

    private readonly record struct Translucent(MeshRenderer Renderer, GpuMesh Entry, float DistanceSquared);
}
