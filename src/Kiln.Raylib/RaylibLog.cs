using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kiln.Raylib;

/// <summary>Sends raylib's own trace lines into Kiln's log.</summary>
internal static unsafe partial class RaylibLog
{
    private const int LineCapacity = 1024;

    public static void Install() => Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        // Nothing may escape into native code: a throw here would tear the process down.
        try
        {
            if (level < (int)TraceLogLevel.Info || format is null)
            {
                return;
            }

            string message = "raylib: " + Format(format, args);
            var kilnLevel = level switch
            {
                (int)TraceLogLevel.Warning => LogLevel.Warning,
                >= (int)TraceLogLevel.Error => LogLevel.Error,
                _ => LogLevel.Info,
            };
            Log.Write(kilnLevel, message, null);
        }
        catch (Exception)
        {
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        // The argument list can be read once only, so one call into a fixed buffer; a longer line is cut.
        if (OperatingSystem.IsLinux() && args is not null
            && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64)
        {
            byte* line = stackalloc byte[LineCapacity];
            int written = VsNPrintF(line, LineCapacity, format, args);
            if (written >= 0)
            {
                return Marshal.PtrToStringUTF8((nint)line) ?? "";
            }
        }

        return Marshal.PtrToStringUTF8((nint)format) ?? "";
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsNPrintF(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
