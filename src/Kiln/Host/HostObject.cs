using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Kiln.Host;

/// <summary>A handle to an object of the host; methods are invoked by name with string and int arguments.</summary>
public sealed class HostObject : IDisposable
{
    private object? _target;

    internal HostObject(object target) => _target = target;

    /// <summary>The object behind the handle (tests read their recording activity through it).</summary>
    public object Target => _target ?? throw new ObjectDisposedException(nameof(HostObject));

    /// <summary>
    /// Invokes the method called <paramref name="method"/> with <paramref name="args"/>. A missing method fails with a
    /// <see cref="HostException"/>; an exception thrown by the host method comes out as it was thrown.
    /// </summary>
    public void Call(string method, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        args ??= [];
        var target = Target;
        if (target is IHostActivity activity)
        {
            activity.Invoke(method, args);
            return;
        }

        var found = FindMethod(target.GetType(), method, args)
            ?? throw new HostException($"The host object {target.GetType().Name} has no method {method}({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))}).");
        try
        {
            found.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    /// <summary>Releases the handle.</summary>
    public void Dispose() => _target = null;

    private static MethodInfo? FindMethod(Type type, string name, object[] args)
    {
        foreach (var candidate in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (candidate.Name != name)
            {
                continue;
            }

            var parameters = candidate.GetParameters();
            if (parameters.Length != args.Length)
            {
                continue;
            }

            bool fits = true;
            for (int i = 0; i < parameters.Length && fits; i++)
            {
                fits = args[i] is null ? !parameters[i].ParameterType.IsValueType : parameters[i].ParameterType.IsInstanceOfType(args[i]);
            }

            if (fits)
            {
                return candidate;
            }
        }

        return null;
    }
}
