namespace Cragstep.Edition.Play.Watching;

/// <summary>Where the watcher's camera is: behind and above the figure, or at its eyes.</summary>
public enum WatchView
{
    Behind,
    FirstPerson,
}
