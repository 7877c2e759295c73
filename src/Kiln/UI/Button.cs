using Kiln.Input;
using Kiln.Rendering;

namespace Kiln.UI;

/// <summary>The tints a button gives its graphic in each state.</summary>
public sealed record ButtonColors(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ButtonColors Default = new(
        Color.White, new Color(0.92f, 0.92f, 0.92f), new Color(0.75f, 0.75f, 0.75f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>A clickable element: runs <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _hovered;
    private bool _pressed;

    public GameEvent OnClick { get; private set; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the button's state; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ButtonColors Colors { get; set; } = ButtonColors.Default;

    /// <summary>Interactable itself, active, and not switched off by a canvas group above it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.Evaluate(SceneObject).Interactable;

    /// <summary>Raised after any button's click was carried out (a game hangs its click sound here).</summary>
    public static event Action<Button>? AnyClicked;

    /// <summary>Does what a click does (tests and keyboard shortcuts use it): nothing unless the button is interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable())
        {
            return false;
        }

        OnClick.Invoke();
        AnyClicked?.Invoke(this);
        return true;
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        _pressed = false;
        _hovered = false;
        ApplyTint();
    }

    protected internal override void Update() => ApplyTint();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
        {
            _pressed = true;
            ApplyTint();
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyTint();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
        {
            Click();
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => _hovered = true;

    public void OnPointerExit(PointerEventData eventData) => _hovered = false;

    private void ApplyTint()
    {
        if (TargetGraphic is null)
        {
            return;
        }

        TargetGraphic.Tint = !IsInteractable() ? Colors.Disabled
            : _pressed ? Colors.Pressed
            : _hovered ? Colors.Highlighted
            : Colors.Normal;
    }
}
