using System.Numerics;
using Kiln;
using Kiln.UI;

namespace navkit;

/// <summary>An invisible touch area whose drags turn the view; it reports the finger's speed over the last frame.</summary>
public sealed class FP_Lookpad : Component
{
    /// <summary>Drag velocity over the last frame, pixels per second.</summary>
    public Vector2 touchInput;

    public Vector2 prevDelta;

    public Vector2 dragInput;

    public bool isPressed;

    public EventTrigger? eventTrigger;

    public CanvasGroup? canvasGroup;

    /// <summary>The pixels the finger moved during the last frame.</summary>
    public Vector2 LookInput() => touchInput * GameTime.DeltaTime;

    public bool IsPressed() => isPressed;

    protected override void Start()
    {
        SetupListeners();
        canvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        canvasGroup.Alpha = 0f;
    }

    public void SetupListeners()
    {
        eventTrigger = GetComponent<EventTrigger>() ?? SceneObject.AddComponent<EventTrigger>();
        eventTrigger.Add(EventTriggerType.PointerDown, data =>
        {
            data.Use();
            PointerDown(FP_Button.PointerPosition(data));
        });
        eventTrigger.Add(EventTriggerType.Drag, data =>
        {
            data.Use();
            Drag(FP_Button.PointerPosition(data));
        });
        eventTrigger.Add(EventTriggerType.EndDrag, _ => EndDrag());

        // The pad turns the view from the first pixel the finger moves.
        eventTrigger.Add(EventTriggerType.InitializePotentialDrag, data =>
        {
            if (data is PointerEventData pointer)
            {
                pointer.UseDragThreshold = false;
            }
        });
    }

    public void PointerDown(Vector2 position)
    {
        isPressed = true;
        prevDelta = position;
        dragInput = position;
    }

    public void Drag(Vector2 position) => dragInput = position;

    public void EndDrag()
    {
        isPressed = false;
        touchInput = Vector2.Zero;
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
    }

    protected override void OnDisable()
    {
        touchInput = Vector2.Zero;
        prevDelta = Vector2.Zero;
        dragInput = Vector2.Zero;
    }
}
