namespace Kiln.Rendering;

/// <summary>Combines the static renderers under a root for drawing. Ours marks them; the backend draws each chunk mesh as one call anyway.</summary>
public static class StaticBatching
{
    public static void Combine(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            renderer.IsStatic = true;
        }
    }
}
