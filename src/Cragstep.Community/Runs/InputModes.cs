using Cragstep.Edition.Play.Replay;

namespace Cragstep.Community.Runs;

/// <summary>Boards are kept per input mode: keyboard and mouse (a pad included) apart from touch, whose run button also pushes forward.</summary>
public static class InputModes
{
    public const string Keyboard = "keyboard";

    public const string Touch = "touch";

    public static long Of(TapeInputMode mode) => mode == TapeInputMode.Touch ? 1 : 0;

    public static string Name(long mode) => mode == 1 ? Touch : Keyboard;

    public static long? Parse(string? name) => name switch
    {
        Keyboard => 0,
        Touch => 1,
        _ => null,
    };
}
