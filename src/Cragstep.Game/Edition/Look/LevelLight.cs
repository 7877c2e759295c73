using System.Numerics;
using Kiln.Rendering;

namespace Cragstep.Edition.Look;

/// <summary>
/// The light a world is seen in: the sky from horizon to zenith, the sun and the shade, and the fog
/// that fades distant blocks into the horizon colour so the course reads in depth.
/// </summary>
public sealed record LevelLight(Color Horizon, Color Zenith, Color Sun, Color Ambient, Vector3 SunDirection, float FogStart, float FogEnd)
{
    /// <summary>Clear midday: the look the game was made in.</summary>
    public static readonly LevelLight Day = new(
        new Color(0.70f, 0.83f, 0.95f), new Color(0.22f, 0.47f, 0.85f), new Color(0.70f, 0.70f, 0.66f), new Color(0.42f, 0.44f, 0.50f),
        new Vector3(-0.35f, -1f, 0.55f), 60f, 160f);

    /// <summary>Low warm sun, long shade.</summary>
    public static readonly LevelLight Morning = new(
        new Color(0.93f, 0.82f, 0.70f), new Color(0.34f, 0.55f, 0.86f), new Color(0.82f, 0.70f, 0.54f), new Color(0.38f, 0.42f, 0.52f),
        new Vector3(0.75f, -0.55f, 0.45f), 55f, 150f);

    /// <summary>Dusty heat: a pale sky and fog that closes in early.</summary>
    public static readonly LevelLight Haze = new(
        new Color(0.90f, 0.84f, 0.70f), new Color(0.45f, 0.62f, 0.82f), new Color(0.80f, 0.74f, 0.60f), new Color(0.46f, 0.44f, 0.42f),
        new Vector3(-0.2f, -1f, 0.35f), 40f, 125f);

    /// <summary>Evening: an orange horizon under a deep blue sky, the sun low at the side.</summary>
    public static readonly LevelLight Dusk = new(
        new Color(0.96f, 0.62f, 0.42f), new Color(0.20f, 0.25f, 0.52f), new Color(0.85f, 0.58f, 0.40f), new Color(0.34f, 0.33f, 0.45f),
        new Vector3(-0.8f, -0.45f, -0.35f), 50f, 145f);

    /// <summary>Grey-violet thunder light over the electric floors.</summary>
    public static readonly LevelLight Storm = new(
        new Color(0.58f, 0.60f, 0.70f), new Color(0.27f, 0.29f, 0.42f), new Color(0.56f, 0.58f, 0.66f), new Color(0.40f, 0.41f, 0.50f),
        new Vector3(0.3f, -1f, -0.4f), 40f, 130f);

    /// <summary>
    /// Cold and clear, the sun low so snow tops and sides differ strongly; a white floor under full
    /// light would read as one sheet.
    /// </summary>
    public static readonly LevelLight Frost = new(
        new Color(0.80f, 0.86f, 0.92f), new Color(0.30f, 0.50f, 0.78f), new Color(0.68f, 0.68f, 0.68f), new Color(0.43f, 0.45f, 0.50f),
        new Vector3(0.55f, -0.6f, 0.6f), 50f, 150f);

    /// <summary>The light of each built-in level, from the first.</summary>
    private static readonly LevelLight[] BuiltIn =
    [
        Day, Morning, Day, Day, Morning, Haze, Dusk, Storm,
        Day, Frost, Day, Dusk, Morning, Storm, Frost, Dusk,
    ];

    /// <summary>The light of built-in level <paramref name="number"/>; levels without one of their own play at midday.</summary>
    public static LevelLight ForLevel(int number) => number >= 1 && number <= BuiltIn.Length ? BuiltIn[number - 1] : Day;

    /// <summary>Gives the camera this sky, sun and fog.</summary>
    public void ApplyTo(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.BackgroundColor = Horizon;
        camera.SkyColor = Zenith;
        camera.SunColor = Sun;
        camera.AmbientColor = Ambient;
        camera.SunDirection = SunDirection;
        camera.FogStart = FogStart;
        camera.FogEnd = FogEnd;
    }
}
