using Kiln;
using Kiln.Input;
using Kiln.UI;

namespace Cragstep.Game.Tests.Scenes;

/// <summary>
/// Drives the menus with a gamepad's d-pad, A and B only, through the real focus of the running engine. The map of a
/// screen is found by pressing each direction from every control the d-pad has reached so far.
/// </summary>
internal sealed class PadWalker(HeadlessHost host)
{
    private static readonly PadButton[] Directions = [PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight];

    private static FocusNavigator Focus => FocusNavigator.Current ?? throw new InvalidOperationException("No engine runs.");

    public Component? Focused => Focus.Focused;

    public void Press(PadButton button)
    {
        var pad = host.Input.Pad;
        pad.Connected = true;
        pad.Press(button);
        host.Step();
        pad.Release(button);
        host.Step();
    }

    /// <summary>Every control the d-pad reaches from the present focus, each with the presses that lead there.</summary>
    public Dictionary<Component, List<PadButton>> Map()
    {
        host.Step();
        var start = Focused ?? throw new InvalidOperationException($"Nothing has the focus on {Kiln.Scenes.ActiveName}.");
        var paths = new Dictionary<Component, List<PadButton>> { [start] = [] };
        var queue = new Queue<Component>([start]);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var direction in Directions)
            {
                // Standing on a control reached by its presses is the same as replaying them.
                Focus.Focus(from);
                Press(direction);
                if (Focused is { } to && !paths.ContainsKey(to))
                {
                    paths[to] = [.. paths[from], direction];
                    queue.Enqueue(to);
                }
            }
        }

        Focus.Focus(start);
        host.Step();
        return paths;
    }

    /// <summary>Checks the d-pad reaches every control that can take the focus now; returns the map.</summary>
    public Dictionary<Component, List<PadButton>> WalkAll(string screen)
    {
        var paths = Map();
        var all = Focus.Candidates();
        var missed = all.Where(c => !paths.ContainsKey(c)).Select(c => c.Name).ToArray();
        Assert.True(missed.Length == 0, $"On {screen} the d-pad never reaches: {string.Join(", ", missed)}.");
        return paths;
    }

    /// <summary>Walks with the d-pad from the present focus to a control named so, and presses A on it.</summary>
    public void PressOn(string name)
    {
        var paths = Map();
        var target = paths.Keys.FirstOrDefault(c => c.Name == name)
            ?? throw new InvalidOperationException($"The d-pad does not reach '{name}' on {Kiln.Scenes.ActiveName}; it reaches {string.Join(", ", paths.Keys.Select(c => c.Name))}.");
        foreach (var step in paths[target])
        {
            Press(step);
        }

        Assert.Same(target, Focused);
        Press(PadButton.A);
    }
}
