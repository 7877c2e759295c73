using Kiln;
using Kiln.UI;

namespace Cubeweave;

/// <summary>Shows one block's tile of the 8 × 8 atlas in the raw image on its object.</summary>
public sealed class BlockDisplayController : Component
{
    protected override void Start() => Display(0);

    /// <summary>
    /// Points the texture rectangle at the tile of <paramref name="id"/>, counting rows from the top. x is not
    /// reduced: ids from 8 up land on their column through the texture's horizontal repeat.
    /// </summary>
    public void Display(int id)
    {
        if (GetComponent<RawImage>() is not { } image)
        {
            return;
        }

        image.UvRect = new Rect(id * 0.125f, (-0.125f * (id / 8)) - 0.125f, 0.125f, 0.125f);
    }
}
