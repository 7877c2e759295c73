using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cragstep.TestSupport;

/// <summary>
/// Finds every static an assembly can change at run time: static fields that are not constant or are
/// read-only but of a mutable type, and static properties with a setter. Compiler-made fields are skipped;
/// an auto-property is found by its own name.
/// </summary>
internal static class SettableStatics
{
    private const BindingFlags Declared =
        BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static IEnumerable<(Type Owner, string Member, string Kind)> In(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (IsCompilerMade(type))
            {
                continue;
            }

            foreach (var field in type.GetFields(Declared))
            {
                if (field.IsLiteral || IsCompilerMade(field) || field.Name.Contains('<'))
                {
                    continue;
                }

                if (!field.IsInitOnly)
                {
                    yield return (type, field.Name, "settable static field");
                }
                else if (!IsImmutable(field.FieldType, []))
                {
                    yield return (type, field.Name, $"read-only static field of the mutable type {field.FieldType.Name}");
                }
            }

            foreach (var property in type.GetProperties(Declared))
            {
                if (property.SetMethod is not null && !IsCompilerMade(property))
                {
                    yield return (type, property.Name, "static property with a setter");
                }
            }
        }
    }

    /// <summary>
    /// One line for each settable static of the assembly that no entry names, and for each entry naming what is
    /// not a settable static of its type (renamed or gone), saying where it belongs.
    /// </summary>
    public static List<string> Problems(Assembly assembly, IEnumerable<Kiln.Statics.Entry> listed, string listFile)
    {
        var found = In(assembly).ToList();
        var named = listed.Where(e => e.Owner.Assembly == assembly)
            .SelectMany(e => e.Members.Select(m => (e.Owner, Member: m))).ToList();
        var problems = found
            .Where(s => !named.Contains((s.Owner, s.Member)))
            .Select(s => $"{s.Owner.FullName}.{s.Member} ({s.Kind}) is in no reset list: add it to {listFile} "
                + "with how it goes back to its start value (or why it need not), or make it state of the engine or a scene object.")
            .ToList();
        problems.AddRange(named
            .Where(n => !found.Exists(s => s.Owner == n.Owner && s.Member == n.Member))
            .Select(n => $"{listFile} names {n.Owner.FullName}.{n.Member}, which is not a settable static of that type: "
                + "correct or remove the entry."));
        return problems;
    }

    private static bool IsCompilerMade(MemberInfo member)
    {
        for (var m = member; m is not null; m = m.DeclaringType)
        {
            if (m.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)
                || m.IsDefined(typeof(System.CodeDom.Compiler.GeneratedCodeAttribute), inherit: false) || m.Name.Contains('<'))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// True when nothing reachable through a value of this type can change: primitives, strings, enums,
    /// delegates, frozen and immutable collections, read-only views, and types whose own fields are all
    /// read-only and immutable in turn. A lock object holds no state a test sees.
    /// </summary>
    private static bool IsImmutable(Type type, HashSet<Type> seen)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string) || type == typeof(decimal)
            || type == typeof(object) || type == typeof(Lock) || type == typeof(Type) || type == typeof(TimeSpan)
            || typeof(Delegate).IsAssignableFrom(type))
        {
            return true;
        }

        if (type.IsArray)
        {
            return false;
        }

        string ns = type.Namespace ?? "";
        if (ns == "System.Collections.Frozen" || ns == typeof(ImmutableArray).Namespace)
        {
            return true;
        }

        if (type.IsInterface)
        {
            return type.IsGenericType && type.Name.StartsWith("IReadOnly", StringComparison.Ordinal)
                && type.GetGenericArguments().All(a => IsImmutable(a, seen));
        }

        if (!seen.Add(type))
        {
            return true;
        }

        if (type.IsClass && !type.IsSealed && type.IsAbstract)
        {
            return false;
        }

        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((!field.IsInitOnly && !type.IsValueType) || !IsImmutable(field.FieldType, seen))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
