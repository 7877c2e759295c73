using Kiln;
using Kiln.UI;

namespace Cragstep.BuildingGame;

/// <summary>A message along the bottom of the screen with an Undo button, gone by itself after a few seconds.</summary>
public sealed class UndoNotice : Component
{
    /// <summary>Seconds the notice, and so the chance to undo, stays.</summary>
    public const float Seconds = 8f;

    public TextLabel? MessageText;

    public Button? UndoButton;

    private Action? _undo;
    private float _until;

    public bool IsShowing => SceneObject.ActiveSelf;

    protected override void Awake()
    {
        UndoButton?.OnClick.AddListener(() =>
        {
            var undo = _undo;
            Hide();
            undo?.Invoke();
        });
    }

    public void Show(string message, Action undo)
    {
        _undo = undo;
        _until = GameTime.Time + Seconds;
        if (MessageText is not null)
        {
            MessageText.Text = message;
        }

        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        _undo = null;
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (GameTime.Time >= _until)
        {
            Hide();
        }
    }
}
