/*
 * Keeps one slide of a set visible by switching all of them off and then one on. Two buttons move
 * a shared index by one step through ChangeSlide, which wraps it at either end.
 */
using Kiln;
using Kiln.UI;

namespace Cragstep.BuildingGame;

/// <summary>The builder's help: one slide at a time, stepping round in both directions.</summary>
public sealed class BuildingGameHelpController : Component
{
    /// <summary>Wired by the builder controller (back to the pause menu).</summary>
    public Button? BackButton;

    public Button? PreviousButton;

    public Button? NextButton;

    public SceneObject[] Slides = [];

    private int _currentSlide;

    protected override void Awake()
    {
        NextButton?.OnClick.AddListener(() => ChangeSlide(1));
        PreviousButton?.OnClick.AddListener(() => ChangeSlide(-1));
    }

    protected override void Start() => DisplaySlideByIndex(0);

    public void ChangeSlide(int direction)
    {
        _currentSlide += direction;
        // With four slides, a step of -1 from 0 gives -1 and lands on 3, while +1 from 3 gives 4
        // and lands on 0.
        if (_currentSlide < 0)
        {
            _currentSlide = Slides.Length - 1;
        }
        else if (_currentSlide > Slides.Length - 1)
        {
            _currentSlide = 0;
        }

        DisplaySlideByIndex(_currentSlide);
    }

    public void DisplaySlideByIndex(int index)
    {
        foreach (var slide in Slides)
        {
            slide?.SetActive(false);
        }

        // An index outside the array, as when there are no slides, leaves everything hidden.
        if (index >= 0 && index < Slides.Length)
        {
            Slides[index]?.SetActive(true);
        }
    }
}
