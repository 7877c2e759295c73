/*
 * Checks that work given to HostPreparation.Start runs off the calling thread and that its outcome
 * reaches whoever collects it. Join hands back the options the work returned or rethrows its
 * exception, while Settle waits and sends a failure to the log instead. ReadSettings supplies the
 * failure for both paths.
 */
using Kiln;
using Kiln.Raylib;

namespace Cragstep.Desktop.Tests;

public sealed class HostPreparationTests
{
    private static readonly HostOptions Options = new() { StartScene = "Menu" };

    [Fact]
    public void The_work_runs_on_a_thread_of_its_own_and_its_options_are_the_ones_run_on()
    {
        int caller = Environment.CurrentManagedThreadId;
        // Starts equal to caller, so the NotEqual below also fails if the delegate never ran.
        int worker = caller;
        var preparation = HostPreparation.Start(options =>
        {
            worker = Environment.CurrentManagedThreadId;
            return options with { Title = "Prepared" };
        }, Options);

        var prepared = preparation.Join().Options;

        Assert.NotEqual(caller, worker);
        Assert.Equal("Prepared", prepared.Title);
        Assert.Equal("Menu", prepared.StartScene);
    }

    [Fact]
    public void A_fault_in_the_work_is_thrown_where_it_is_joined_as_it_was_raised()
    {
        var preparation = HostPreparation.Start(_ => ReadSettings(), Options);

        var fault = Assert.Throws<InvalidDataException>(() => preparation.Join());

        Assert.Equal("The settings are damaged.", fault.Message);
        // The trace must still name the throwing method, which a plain rethrow of the stored
        // exception object would lose.
        Assert.Contains(nameof(ReadSettings), fault.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_that_ends_before_the_window_opens_waits_for_the_work_and_logs_its_fault()
    {
        int written = 0;
        var writing = HostPreparation.Start(options =>
        {
            // The delay makes a Settle that returned without waiting leave written at 0.
            Thread.Sleep(50);
            written++;
            return options;
        }, Options);
        writing.Settle();
        Assert.Equal(1, written);

        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        try
        {
            HostPreparation.Start(_ => ReadSettings(), Options).Settle();
        }
        finally
        {
            Log.RemoveSink(capture);
        }

        Assert.True(capture.ContainsText("The settings are damaged."));
    }

    private static HostOptions ReadSettings() => throw new InvalidDataException("The settings are damaged.");
}
