using System.Numerics;
using Kiln;
using Kiln.UI;

namespace navkit;

/// <summary>
/// The virtual move stick: a base element whose knob follows the finger within <see cref="dragRadius"/> canvas
/// units and slides back to the centre when let go. The input is the knob's offset relative to the radius.
/// </summary>
public sealed class FP_Joystick : AbstractJoystick, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    /// <summary>The knob; made a child of the base at start.</summary>
    public RectTransform? stick;

    /// <summary>Per second: how fast a released knob slides back.</summary>
    public float returnRate = 15f;

    /// <summary>The knob's farthest distance from the centre, in canvas units.</summary>
    public float dragRadius = 65f;

    public AlphaControll colorAlpha = new();

    public bool _returnHandle;

    public bool pressed;

    public bool isEnabled = true;

    public RectTransform? _canvas;

    public Vector3 globalStickPos;

    public Vector2 stickOffset;

    public CanvasGroup? canvasGroup;

    private RectTransform? _rect;

    public event Action<FP_Joystick, Vector2>? OnStartJoystickMovement;

    public event Action<FP_Joystick, Vector2>? OnJoystickMovement;

    public event Action<FP_Joystick>? OnEndJoystickMovement;

    /// <summary>The knob's place relative to the radius; no dead zone, length at most 1.</summary>
    public Vector2 Coordinates
    {
        get
        {
            var p = KnobPosition;
            float length = p.Length();
            if (length < dragRadius)
            {
                return p / dragRadius;
            }

            return length > 0.00001f ? p / length : Vector2.Zero;
        }
    }

    private Vector2 KnobPosition => stick?.AnchoredPosition ?? Vector2.Zero;

    public override Vector3 MoveInput()
    {
        var c = Coordinates;
        return new Vector3(c.X, 0f, c.Y);
    }

    public bool IsPressed() => pressed;

    /// <summary>Shows and hides the stick; takes effect at the next fixed step.</summary>
    public void Enable(bool enable) => isEnabled = enable;

    /// <summary>Turns an object towards the stick's direction by a fraction of <paramref name="speed"/> × frame time.</summary>
    public void Rotate(Transform target, float speed)
    {
        ArgumentNullException.ThrowIfNull(target);
        var c = Coordinates;
        if (c.LengthSquared() < 1e-10f)
        {
            return;
        }

        var look = MathX.LookRotation(new Vector3(c.X, 0f, c.Y));
        target.Rotation = Quaternion.Slerp(target.Rotation, look, speed * GameTime.DeltaTime);
    }

    protected override void Start()
    {
        canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        _rect = Transform as RectTransform;
        _returnHandle = true;
        if (_rect is not null)
        {
            _rect.Pivot = new Vector2(0.5f, 0.5f);
        }

        stick?.SetParent(Transform, worldPositionStays: true);
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is not null)
            {
                _canvas = o.Transform as RectTransform;
                break;
            }
        }
    }

    /// <summary>Moves the knob under a screen position and returns its offset, clamped to the radius.</summary>
    public Vector2 GetJoystickOffset(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        return GetJoystickOffset(eventData.Position);
    }

    public Vector2 GetJoystickOffset(Vector2 screenPosition)
    {
        if (stick is null)
        {
            return Vector2.Zero;
        }

        if (_canvas is not null && _canvas.TryScreenToWorldPoint(screenPosition, out var world))
        {
            globalStickPos = world;
            stick.Position = world;
        }

        var p = stick.AnchoredPosition;
        if (p.Length() > dragRadius)
        {
            p = Vector2.Normalize(p) * dragRadius;
            stick.AnchoredPosition = p;
        }

        return p;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        PointerDown(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Drag(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData) => PointerUp();

    // The stick has no dead zone: the knob follows the finger from the first pixel.
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    /// <summary>A pointer takes the stick at a screen position (the desktop keys hold it the same way).</summary>
    public void PointerDown(Vector2 screenPosition)
    {
        _returnHandle = false;
        pressed = true;
        stickOffset = GetJoystickOffset(screenPosition);
        SetKnob(stickOffset);
        OnStartJoystickMovement?.Invoke(this, Coordinates);
    }

    public void Drag(Vector2 screenPosition)
    {
        stickOffset = GetJoystickOffset(screenPosition);
        SetKnob(stickOffset);
        OnJoystickMovement?.Invoke(this, Coordinates);
    }

    public void PointerUp()
    {
        _returnHandle = true;
        pressed = false;
        OnEndJoystickMovement?.Invoke(this);
    }

    protected override void FixedUpdate()
    {
        if (_returnHandle)
        {
            var p = KnobPosition;
            if (p.Length() > float.Epsilon)
            {
                SetKnob(p - (p * returnRate * GameTime.DeltaTime));
            }
            else
            {
                _returnHandle = false;
            }
        }

        if (canvasGroup is null)
        {
            return;
        }

        if (isEnabled)
        {
            canvasGroup.Alpha = pressed ? colorAlpha.pressedAlpha : colorAlpha.idleAlpha;
            canvasGroup.BlocksRaycasts = true;
            canvasGroup.Interactable = true;
        }
        else
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.BlocksRaycasts = false;
            canvasGroup.Interactable = false;
        }
    }

    private void SetKnob(Vector2 offset)
    {
        if (stick is not null)
        {
            stick.AnchoredPosition = offset;
        }
    }
}
