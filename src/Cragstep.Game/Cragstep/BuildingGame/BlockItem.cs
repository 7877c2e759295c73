using Kiln;
using Kiln.UI;

namespace Cragstep.BuildingGame;

/// <summary>Marks a palette item; notes in the log when the item becomes selected or deselected.</summary>
public sealed class BlockItem : Component, ISelectHandler, IDeselectHandler
{
    public void OnSelect(BaseEventData eventData) => Log.Info("OnSelect", this);

    public void OnDeselect(BaseEventData eventData) => Log.Info("OnDeselect", this);
}
