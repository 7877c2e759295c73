/*
 * Runs the online frame loop or hands the arguments to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args is ["online-frames", ..])
{
    return Cragstep.Bench.Online.OnlineFrameLoop.Run();
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
