using Kiln.UI;

namespace Cragstep.Edition.Play;

/// <summary>
/// Shows a run time on two labels, "m:" and "ss.cc", from cached texts: the label changes every frame while a
/// run goes, and must not allocate to do it.
/// </summary>
public sealed class RunTimerLabel
{
    private readonly TextLabel? _minutes;
    private readonly TextLabel? _seconds;
    private long _shown = -1;

    public RunTimerLabel(TextLabel? minutes, TextLabel? seconds)
    {
        _minutes = minutes;
        _seconds = seconds;
    }

    public void Show(double elapsedSeconds)
    {
        long cs = RunTime.Centiseconds(elapsedSeconds);
        if (cs == _shown)
        {
            return;
        }

        _shown = cs;
        if (_minutes is not null)
        {
            _minutes.Text = RunTime.MinutesText(cs);
        }

        if (_seconds is not null)
        {
            _seconds.Text = RunTime.SecondsText(cs);
        }
    }
}
