namespace Kiln.UI;

/// <summary>
/// Opacity and touch handling for an element and everything under it: the alphas of nested groups multiply, and a
/// group that does not block raycasts (does not receive touches) or is not interactable passes that on to its children.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether the elements under this group receive touches (can be hit by the pointer).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether buttons and inputs under this group react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Start afresh here instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined group state at an object (its own groups and those above it).</summary>
    public static GroupState Evaluate(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var state = GroupState.Default;
        for (var o = sceneObject; o is not null; o = o.Parent)
        {
            bool stop = false;
            // Through the component list: this runs for pointer widgets every frame and must not allocate.
            var components = o.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { Enabled: true } group)
                {
                    continue;
                }

                state = state.Combine(group);
                stop |= group.IgnoreParentGroups;
            }

            if (stop)
            {
                break;
            }
        }

        return state;
    }
}

/// <summary>The effect of the canvas groups at one place of the tree.</summary>
public readonly record struct GroupState(float Alpha, bool BlocksRaycasts, bool Interactable)
{
    public static readonly GroupState Default = new(1f, true, true);

    public GroupState Combine(CanvasGroup group) =>
        new(Alpha * group.Alpha, BlocksRaycasts && group.BlocksRaycasts, Interactable && group.Interactable);
}
