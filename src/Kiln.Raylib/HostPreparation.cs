using System.Runtime.ExceptionServices;

namespace Kiln.Raylib;

/// <summary>
/// The start's work that needs no window, on a thread of its own while the main thread opens the window: the input
/// latch's look-up in raylib's symbol table, then the game's own <see cref="HostOptions.Prepare"/>.
/// </summary>
internal sealed class HostPreparation
{
    private readonly Thread _thread;
    private Prepared _result;
    private ExceptionDispatchInfo? _fault;

    private HostPreparation(Func<HostOptions, HostOptions>? prepare, HostOptions options)
    {
        _thread = new Thread(() =>
        {
            try
            {
                var latch = InputLatch.Find();
                _result = new Prepared(prepare?.Invoke(options) ?? options, latch);
            }
            catch (Exception ex)
            {
                _fault = ExceptionDispatchInfo.Capture(ex);
            }
        })
        { IsBackground = true, Name = "Host preparation" };
    }

    public static HostPreparation Start(Func<HostOptions, HostOptions>? prepare, HostOptions options)
    {
        var preparation = new HostPreparation(prepare, options);
        preparation._thread.Start();
        return preparation;
    }

    /// <summary>Waits for the work; its fault is thrown here, on the caller's thread, with its own stack.</summary>
    public Prepared Join()
    {
        _thread.Join();
        _fault?.Throw();
        return _result;
    }

    /// <summary>Waits for the work when the run ends without using it; a fault in it is logged, not thrown.</summary>
    public void Settle()
    {
        _thread.Join();
        if (_fault is { } fault)
        {
            Log.Exception(fault.SourceException, "while the window was opening");
        }
    }

    /// <summary>The options to run on, and what the input latch's look-up found.</summary>
    internal readonly record struct Prepared(HostOptions Options, InputLatch.Lookup Latch);
}
