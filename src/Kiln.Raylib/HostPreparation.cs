using System.Runtime.ExceptionServices;

namespace Kiln.Raylib;

/// <summary>The host's work that needs no window, on a thread of its own while the main thread opens the window.</summary>
internal sealed class HostPreparation
{
    private readonly Thread _thread;
    private HostOptions? _result;
    private ExceptionDispatchInfo? _fault;

    private HostPreparation(Func<HostOptions, HostOptions> prepare, HostOptions options)
    {
        _thread = new Thread(() =>
        {
            try
            {
                _result = prepare(options) ?? options;
            }
            catch (Exception ex)
            {
                _fault = ExceptionDispatchInfo.Capture(ex);
            }
        })
        { IsBackground = true, Name = "Host preparation" };
    }

    public static HostPreparation Start(Func<HostOptions, HostOptions> prepare, HostOptions options)
    {
        var preparation = new HostPreparation(prepare, options);
        preparation._thread.Start();
        return preparation;
    }

    /// <summary>Waits for the work; its fault is thrown here, on the caller's thread, with its own stack.</summary>
    public HostOptions Join()
    {
        _thread.Join();
        _fault?.Throw();
        return _result!;
    }
}
