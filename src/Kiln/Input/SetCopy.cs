namespace Kiln.Input;

/// <summary>Copies one frame's key sets into another through the sets' own enumerator (UnionWith takes an interface and boxes it).</summary>
internal static class SetCopy
{
    public static void Into<T>(HashSet<T> from, HashSet<T> to)
    {
        to.Clear();
        foreach (var item in from)
        {
            to.Add(item);
        }
    }
}
