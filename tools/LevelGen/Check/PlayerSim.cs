using System.Numerics;
using Cragstep.Edition.Player;
using Cragstep.Tools.LevelGen.World;
using Kiln;
using navkit;

namespace Cragstep.Tools.LevelGen.Check;

/// <summary>
/// A small stand-in for the player's movement rules, good enough to judge a course against the
/// movement envelope: walking 4, the run ramp 4.33 → 7.03 by 0.03 per 0.02 s step, jump speed 8,
/// gravity 20, the push into the ground, full air control at the last ground speed, and a ceiling
/// that stops the rise without cancelling it. The body is a box of the capsule's height.
/// </summary>
public sealed class PlayerSim
{
    private const float Epsilon = 1e-4f;

    // The numbers are read off the game's own controller, capsule and clock, so a change there is a change here.
    private static readonly FP_Controller Rules = new();
    private static readonly float Gravity = Rules.gravity, WalkSpeed = Rules.walkSpeed, RunSpeed = Rules.runSpeed, RunStep = Rules.runSpeedStep;
    private static readonly float MaxRunSpeed = Rules.maxRunSpeed, JumpForce = Rules.jumpForce, AntiBump = Rules.antiBumpFactor;
    private static readonly int AntiBunnyHop = Rules.antiBunnyHopFactor;
    private const float HalfHeight = (PlayerFactory.CapsuleHeight / 2f) + PlayerFactory.SkinWidth, StepOffset = PlayerFactory.StepOffset;

    public static readonly float FixedDelta = new GameClock().FixedDeltaTime;

    private readonly VoxelWorld _world;
    private readonly float _w;
    private readonly float _side;
    private readonly float _speedScale;
    private Vector3 _move;
    private float _speed;
    private int _jumpTimer = AntiBunnyHop;
    private float _horizontalSpeed;

    public PlayerSim(VoxelWorld world, Vector3 position, float yaw, float halfWidth, float sideHalfWidth, float speedScale)
    {
        _world = world;
        Position = position;
        Yaw = yaw;
        _w = halfWidth;
        _side = sideHalfWidth;
        _speedScale = speedScale;
        _speed = WalkSpeed * speedScale;
    }

    public Vector3 Position { get; private set; }

    public float Yaw { get; set; }

    public bool Grounded { get; private set; }

    public float VerticalSpeed => _move.Y;

    public float HorizontalSpeed => _horizontalSpeed;

    /// <summary>Inputs as the controller last sampled them.</summary>
    public float InputZ { get; set; }

    public bool Run { get; set; }

    public bool Jump { get; set; }

    public void FixedStep()
    {
        if (Grounded)
        {
            _speed = CanStand() ? (Run ? RunSpeed : WalkSpeed) * _speedScale : 0f;
            if (Run)
            {
                _speed = (Math.Clamp(_horizontalSpeed / _speedScale, RunSpeed, MaxRunSpeed) + RunStep) * _speedScale;
            }

            _move = World3(0, InputZ) * _speed;
            _move.Y = -AntiBump * _speed;
            if (!Jump)
            {
                _jumpTimer++;
            }
            else if (_jumpTimer >= AntiBunnyHop)
            {
                _move.Y = JumpForce;
                _jumpTimer = 0;
            }
        }
        else
        {
            var air = World3(0, InputZ * _speed);
            _move.X = air.X;
            _move.Z = air.Z;
        }

        _move.Y -= Gravity * FixedDelta;
        var before = Position;
        Grounded = MoveBy(_move * FixedDelta);
        var moved = Position - before;
        _horizontalSpeed = MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z) / FixedDelta;
    }

    private Vector3 World3(float x, float z)
    {
        float yaw = Yaw * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var right = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        return (right * x) + (forward * z);
    }

    /// <summary>
    /// Room to stand: a sphere of the capsule's radius swept half a body up from the centre meets no
    /// downward face. The sweep is a physics query, so it meets hazard and finish blocks too (their
    /// colliders are only ignored by the player's own capsule): a hazard at head height stops walking.
    /// </summary>
    public bool CanStand()
    {
        var p = Position;
        for (int y = (int)MathF.Ceiling(p.Y + 0.5f - Epsilon); y <= Floor(p.Y + 1.5f); y++)
        {
            for (int z = Floor(p.Z - 0.45f); z <= Floor(p.Z + 0.45f - Epsilon); z++)
            {
                for (int x = Floor(p.X - 0.45f); x <= Floor(p.X + 0.45f - Epsilon); x++)
                {
                    if (HasBottomFace(new Cell(x, y, z)))
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    private bool HasBottomFace(Cell cell)
    {
        foreach (Layer layer in Enum.GetValues<Layer>())
        {
            var blocks = _world.LayerOf(layer);
            if (blocks.ContainsKey(cell) && !blocks.ContainsKey(cell.Down()))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Up (with the step offset), sideways one axis at a time, then down; true when the down pass lands.</summary>
    private bool MoveBy(Vector3 d)
    {
        bool sideways = d.X != 0 || d.Z != 0;
        float stepUp = sideways && d.Y <= 0 ? StepOffset : 0f;
        float up = MathF.Max(d.Y, 0) + stepUp;
        float gained = up > 0 ? Sweep(1, up) : 0f;
        Position += new Vector3(0, gained, 0);
        stepUp = MathF.Min(stepUp, gained);
        Position += new Vector3(Sweep(0, d.X), 0, 0);
        Position += new Vector3(0, 0, Sweep(2, d.Z));
        float down = MathF.Min(d.Y, 0) - stepUp;
        if (down >= 0)
        {
            return false;
        }

        float fell = Sweep(1, down);
        Position += new Vector3(0, fell, 0);
        return d.Y <= 0 && fell > down + Epsilon;
    }

    /// <summary>
    /// How far the body can go along one axis before touching a solid block it was not already touching.
    /// Up and down the body stands on a square footprint a little smaller than the capsule, as the
    /// rounded bottom does on an edge. Sideways it is as wide as the capsule with its skin — so a slot one
    /// block wide between walls is too narrow, as it is for the real capsule — except where a block only
    /// meets the rounded bottom or top, which are narrower.
    /// </summary>
    private float Sweep(int axis, float distance)
    {
        if (distance == 0)
        {
            return 0;
        }

        var p = Position;
        float w = axis == 1 ? _w : _side;
        Vector3 min = new(p.X - w, p.Y - HalfHeight, p.Z - w), max = new(p.X + w, p.Y + HalfHeight, p.Z + w);
        Vector3 smin = min, smax = max;
        if (distance > 0)
        {
            smax = Set(smax, axis, Get(smax, axis) + distance);
        }
        else
        {
            smin = Set(smin, axis, Get(smin, axis) + distance);
        }

        float allowed = distance;
        for (int y = Floor(smin.Y + Epsilon); y <= Floor(smax.Y - Epsilon); y++)
        {
            float r = axis == 1 ? w : RadiusAcross(p.Y, y);
            if (r <= 0)
            {
                continue;
            }

            for (int z = Floor(smin.Z + Epsilon); z <= Floor(smax.Z - Epsilon); z++)
            {
                for (int x = Floor(smin.X + Epsilon); x <= Floor(smax.X - Epsilon); x++)
                {
                    if (!_world.IsSolid(x, y, z))
                    {
                        continue;
                    }

                    // Across the sweep the block must overlap the body at this height.
                    if (axis != 0 && (x + 1 <= p.X - r + Epsilon || x >= p.X + r - Epsilon))
                    {
                        continue;
                    }

                    if (axis != 2 && (z + 1 <= p.Z - r + Epsilon || z >= p.Z + r - Epsilon))
                    {
                        continue;
                    }

                    float lo = axis switch { 0 => x, 1 => y, _ => z };
                    float front = axis == 1 ? Get(max, axis) : Get(p, axis) + r;
                    float back = axis == 1 ? Get(min, axis) : Get(p, axis) - r;
                    if (distance > 0 && lo >= front - Epsilon)
                    {
                        allowed = MathF.Min(allowed, lo - front);
                    }
                    else if (distance < 0 && lo + 1 <= back + Epsilon)
                    {
                        allowed = MathF.Max(allowed, lo + 1 - back);
                    }
                }
            }
        }

        return distance > 0 ? MathF.Max(allowed, 0) : MathF.Min(allowed, 0);
    }

    /// <summary>The skin-grown capsule's horizontal radius at its widest within the block row [y, y + 1].</summary>
    private float RadiusAcross(float centreY, int y)
    {
        // Distance from the capsule's inner segment to the row; the widest point is the nearest one.
        float dy = MathF.Max(0, MathF.Max(centreY - 0.5f - (y + 1), y - (centreY + 0.5f)));
        return dy >= _side ? 0 : MathF.Sqrt((_side * _side) - (dy * dy));
    }

    private static int Floor(float v) => (int)MathF.Floor(v);

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 Set(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
