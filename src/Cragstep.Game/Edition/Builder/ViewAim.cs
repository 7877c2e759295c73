using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

namespace Cragstep.Edition.Builder;

/// <summary>What both editors aim at: the surface under the centre of the view.</summary>
public static class ViewAim
{
    /// <summary>
    /// Casts from the centre of <paramref name="camera"/>'s view. A camera that has gone is replaced by the scene's
    /// main camera, since the camera may join the scene after the editor that aims with it.
    /// </summary>
    public static bool ViewHit(ref Camera? camera, out RaycastHit hit)
    {
        if (!Component.IsPresent(camera))
        {
            camera = Camera.Main;
        }

        if (camera is null)
        {
            hit = default;
            return false;
        }

        return Physics.Raycast(camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f)), out hit);
    }
}
