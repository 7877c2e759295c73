using System.Reflection;

namespace Kiln.Host;

/// <summary>
/// The stand-in for the phone's host activity. Host classes are looked up by name; the player class's static field
/// "currentActivity" holds the running activity, whose methods the game invokes by name. The host answers with
/// string messages to named scene objects; they are queued from any thread and delivered on the main thread, in the
/// frame after the fixed steps, to every component of the object that has a method of that name.
/// </summary>
public static class HostPlatform
{
    /// <summary>The class whose static "currentActivity" holds the activity.</summary>
    public const string PlayerClassName = "kiln.host.Player";

    public const string CurrentActivityField = "currentActivity";

    private static readonly Dictionary<string, Dictionary<string, object?>> Classes = new(StringComparer.Ordinal);
    private static readonly MainThreadQueue Messages = new();

    internal static void ResetStatics() => Reset();

    /// <summary>Finds a host class by name; fails like a missing class on the phone would.</summary>
    public static HostClass FindClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (Classes)
        {
            return Classes.TryGetValue(className, out var statics)
                ? new HostClass(className, statics)
                : throw new HostException($"The host has no class '{className}'.");
        }
    }

    /// <summary>Declares a host class (idempotent) and sets one of its static fields.</summary>
    public static void SetStaticField(string className, string field, object? value)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(field);
        lock (Classes)
        {
            if (!Classes.TryGetValue(className, out var statics))
            {
                statics = [];
                Classes[className] = statics;
            }

            lock (statics)
            {
                statics[field] = value;
            }
        }
    }

    /// <summary>Installs the running activity: the player class's "currentActivity".</summary>
    public static void SetCurrentActivity(object? activity) => SetStaticField(PlayerClassName, CurrentActivityField, activity);

    /// <summary>Sends a message to the scene object named <paramref name="objectName"/>. Thread-safe; delivered on the main thread.</summary>
    public static void SendMessage(string objectName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        Messages.Enqueue(() => Deliver(objectName, methodName, message ?? ""));
    }

    /// <summary>Delivers the queued messages now (the frame does this; call it only on the main thread).</summary>
    public static int DeliverMessages() => Messages.Drain();

    private static void Deliver(string objectName, string methodName, string message)
    {
        if (Engine.Current is null)
        {
            return;
        }

        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            Log.Warning($"Host message {methodName}(\"{message}\") found no active object named '{objectName}'.");
            return;
        }

        bool received = false;
        foreach (var component in target.GetComponents<Component>())
        {
            var type = component.GetType();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var withText = type.GetMethod(methodName, flags, [typeof(string)]);
            var bare = withText is null ? type.GetMethod(methodName, flags, Type.EmptyTypes) : null;
            if (withText is null && bare is null)
            {
                continue;
            }

            received = true;
            try
            {
                if (withText is not null)
                {
                    withText.Invoke(component, [message]);
                }
                else
                {
                    bare!.Invoke(component, null);
                }
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex, component);
            }
        }

        if (!received)
        {
            Log.Warning($"Host message {methodName}(\"{message}\") reached '{objectName}', but none of its components has that method.");
        }
    }

    private static void Reset()
    {
        lock (Classes)
        {
            Classes.Clear();
        }

        Messages.Clear();
    }
}
