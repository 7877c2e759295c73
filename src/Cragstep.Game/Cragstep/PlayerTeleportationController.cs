using System.Numerics;
using Cubeweave;
using Kiln;
using Kiln.Input;
using navkit;

namespace Cragstep;

/// <summary>Remembers the level's start pose and puts the player there, or at any other pose, on request.</summary>
public sealed class PlayerTeleportationController : Component
{
    private float _posX, _posY, _posZ;
    /// <summary>
    /// Only yaw travels in StartPositionInfo; the X and Z angles come solely from
    /// SaveStatertedPosition.
    /// </summary>
    private float _rotX, _rotY, _rotZ;
    private SceneObject? _player;

    /// <summary>A fresh copy of the stored start pose.</summary>
    public StartPositionInfo StartPositionInfo => new() { posX = _posX, posY = _posY, posZ = _posZ, rotY = _rotY };

    /// <summary>The start as a position and a yaw, read without making a record (the builder shows it every frame).</summary>
    public (Vector3 Position, float RotY) StartPose => (new(_posX, _posY, _posZ), _rotY);

    /// <summary>The player's pose now: position and yaw.</summary>
    public StartPositionInfo CurrentPositionInfo
    {
        get
        {
            var t = Player.Transform;
            var p = t.Position;
            return new StartPositionInfo { posX = p.X, posY = p.Y, posZ = p.Z, rotY = t.EulerAngles.Y };
        }
    }

    private SceneObject Player => _player
        ?? throw new InvalidOperationException("The teleport has no player: the IVoxelProxy on its object gives none.");

    protected override void Awake()
    {
        _player = GetComponent<IVoxelProxy>()?.PlayerObject;
        // Checked first because the Player property throws on null; a missing player therefore
        // surfaces at the first teleport or pose read.
        if (_player is not null)
        {
            SaveStatertedPosition();
        }
    }

    public void SaveStatertedPosition()
    {
        var t = Player.Transform;
        (_posX, _posY, _posZ) = (t.Position.X, t.Position.Y, t.Position.Z);
        var euler = t.EulerAngles;
        (_rotX, _rotY, _rotZ) = (euler.X, euler.Y, euler.Z);
    }

    public void UpdateStartPosition(StartPositionInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        (_posX, _posY, _posZ, _rotY) = (info.posX, info.posY, info.posZ, info.rotY);
    }

    public void TeleportToStart() => Place(new Vector3(_posX, _posY, _posZ), new Vector3(_rotX, _rotY, _rotZ));

    public void TeleportTo(StartPositionInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Place(new Vector3(info.posX, info.posY, info.posZ), new Vector3(_rotX, info.rotY, _rotZ));
    }

    // Every teleport goes through here: the pose (position first), then the player's motion is forgotten, so the
    // speed it had where it slipped does not carry it one more step from where it lands.
    private void Place(Vector3 position, Vector3 euler)
    {
        var player = Player;
        player.Transform.Position = position;
        player.Transform.EulerAngles = euler;
        player.GetComponent<FP_Controller>()?.Halt();
        CurrentInput.ResetAxes();
    }
}
