namespace Cragstep.TestSupport;

/// <summary>
/// Runs work that may hang on a background thread and fails the test when it has not finished in time; a hung
/// thread cannot be stopped, but it no longer holds up the whole run.
/// </summary>
internal static class Watchdog
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static T Run<T>(string what, Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        }) { IsBackground = true, Name = "Watchdog: " + what };
        thread.Start();
        Assert.True(thread.Join(Limit), $"{what} did not finish within {Limit.TotalSeconds} s; it probably hangs.");
        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }

        return result;
    }

    public static void Run(string what, Action work) => Run(what, () =>
    {
        work();
        return 0;
    });
}
