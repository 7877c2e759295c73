using Cubeweave;
using Kiln;
using Kiln.UI;

namespace Cragstep;

/// <summary>
/// What the play scene's and the builder's controllers share: the level's terrain and player, handed to the
/// components beside them, and the current screen, whose every change is passed to <see cref="ChangeStateHandle"/>.
/// </summary>
public abstract class VoxelLevelController<TState> : Component, IVoxelProxy
    where TState : struct, Enum
{
    public VoxelTerrain? VoxelTerrain;

    public SceneObject? Player;

    private TState _mState;

    public TState State
    {
        get => _mState;
        set
        {
            if (EqualityComparer<TState>.Default.Equals(value, _mState))
            {
                return;
            }

            _mState = value;
            ChangeStateHandle(value);
        }
    }

    public VoxelTerrain? Terrain
    {
        get => VoxelTerrain;
        set { }
    }

    public SceneObject? PlayerObject
    {
        get => Player;
        set { }
    }

    public abstract void ChangeStateHandle(TState state);

    /// <summary>A click on <paramref name="button"/> sounds the click and switches to <paramref name="state"/>.</summary>
    protected void SwitchOnClick(Button? button, TState state) => button?.OnClick.AddListener(() =>
    {
        QuorvoAdapter0.OnClickAction();
        State = state;
    });
}
