using System.Numerics;
using Kiln;
using Kiln.UI;

namespace navkit;

/// <summary>
/// A press button of the on-screen controls (run, jump, up, down, place, destroy). It hears the pointer through
/// its object's event trigger table, shows its state by group opacity and also measures drags across it.
/// </summary>
public sealed class FP_Button : Component
{
    public float defaultAlpha = 0.5f;

    public float activeAlpha = 1f;

    /// <summary>Whether pressing shows the active opacity; a press is still a press without it.</summary>
    public bool Interactable = true;

    public bool isPressed;

    /// <summary>Flips on every press; never reset.</summary>
    public bool toggle;

    public CanvasGroup? canvasGroup;

    public EventTrigger? eventTrigger;

    /// <summary>Drag velocity over the last frame, pixels per second.</summary>
    public Vector2 touchInput;

    public Vector2 prevDelta;

    public Vector2 dragInput;

    /// <summary>Raised when the button goes down.</summary>
    public readonly GameEvent OnPressEvent = new();

    /// <summary>Raised when the button is released.</summary>
    public readonly GameEvent OnClickEvent = new();

    public bool IsPressed() => isPressed;

    public bool Toggle() => toggle;

    /// <summary>The pixels a finger dragged across the button during the last frame.</summary>
    public Vector2 MoveInput() => touchInput * GameTime.DeltaTime;

    public void AddPressListener(Action listener) => OnPressEvent.AddListener(listener);

    public void RemovePressListener(Action listener) => OnPressEvent.RemoveListener(listener);

    public void AddClickListener(Action listener) => OnClickEvent.AddListener(listener);

    protected override void Start()
    {
        canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        canvasGroup.Alpha = defaultAlpha;
        SetupListeners();
    }

    public void SetupListeners()
    {
        eventTrigger = GetComponent<EventTrigger>() ?? SceneObject.AddComponent<EventTrigger>();
        eventTrigger.Add(EventTriggerType.PointerDown, data =>
        {
            data.Use();
            PointerDown(PointerPosition(data));
        });
        eventTrigger.Add(EventTriggerType.Drag, data =>
        {
            data.Use();
            Drag(PointerPosition(data));
        });
        eventTrigger.Add(EventTriggerType.PointerUp, _ => PointerUp());
    }

    /// <summary>The button goes down under a pointer at a screen position (the desktop keys press it the same way).</summary>
    public void PointerDown(Vector2 position)
    {
        isPressed = true;
        toggle = !toggle;
        prevDelta = position;
        dragInput = position;
        OnPressEvent.Invoke();
    }

    public void Drag(Vector2 position) => dragInput = position;

    public void PointerUp()
    {
        isPressed = false;
        touchInput = Vector2.Zero;
        OnClickEvent.Invoke();
    }

    protected override void Update()
    {
        // A frame without time carries its motion over to the next one instead of dividing by zero.
        float dt = GameTime.DeltaTime;
        if (dt > 0f)
        {
            touchInput = (dragInput - prevDelta) / dt;
            prevDelta = dragInput;
        }
        if (canvasGroup is null)
        {
            return;
        }

        if (isPressed)
        {
            if (Interactable)
            {
                canvasGroup.Alpha = activeAlpha;
            }
        }
        else
        {
            canvasGroup.Alpha = defaultAlpha;
        }
    }

    protected override void OnDisable() => isPressed = false;

    internal static Vector2 PointerPosition(BaseEventData data) => data is PointerEventData pointer ? pointer.Position : Vector2.Zero;
}
