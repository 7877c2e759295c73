/*
 * Copies an object tree in two phases that share one map from originals to their counterparts.
 * CopyTree creates the objects, transforms and components of the copy and fills the map; Remap
 * then goes through the fields of each cloned component by reflection and swaps the references the
 * map knows. The second phase can't be merged into the first, because a component may refer to an
 * object that comes later in the tree and has no counterpart yet.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kiln;

/// <summary>Copies a template object with its children and components.</summary>
public static class Instantiation
{
    /// <summary>
    /// Each entry holds just the fields its type declares itself; Remap reaches inherited ones
    /// through the entries of the base types. Being static, the cache is shared by all callers,
    /// hence the concurrent dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// Copies <paramref name="template"/> under <paramref name="parent"/>, taking the parent's layout. References
    /// between parts of the template point at the matching parts of the copy; other references are shared.
    /// The copy is active when the template is (templates are usually kept inactive and activated after copying).
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var engine = template.Engine;
        // Keys are compared by identity, so a component type that overrides Equals can't be
        // mistaken for another one that happens to be equal.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy = null!;
        // Both phases sit in the same build, so creation calls that wait for its end find
        // references already pointing into the copy.
        engine.Build(() =>
        {
            copy = CopyTree(template, parent, map);
            foreach (var (original, clone) in map)
            {
                // The map also holds scene objects and transforms; only components have fields to
                // rewrite.
                if (original is Component)
                {
                    Remap((Component)clone, map);
                }
            }
        });
        return copy;
    }

    /// <summary>Finds the copy's component of the same type; a convenience for templates with one main component.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(template.SceneObject, parent);
        return copy.GetComponent<T>() ?? throw new InvalidOperationException($"The copy of '{template.Name}' has no {typeof(T).Name}.");
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map)
    {
        var transform = source.Transform.CloneEmpty();
        var copy = new SceneObject(source.Name, parent: null, transform) { Tag = source.Tag };
        map[source] = copy;
        map[source.Transform] = transform;
        // The active flag and the parent are settled before components are added, because
        // Lifecycle.ComponentAdded reads ActiveInHierarchy to decide whether a component is due
        // its creation call.
        copy.SetActive(source.ActiveSelf);
        transform.CopyLayoutFrom(source.Transform);
        if (parent is not null)
        {
            transform.SetParent(parent, worldPositionStays: false);
        }

        foreach (var c in source.ComponentList)
        {
            // A skipped component gets no map entry, so a field elsewhere in the copy that refers
            // to it is left as the clone holds it.
            if (c.Stage == ComponentStage.Destroyed || c.DestroyRequested)
            {
                continue;
            }

            var clone = c.CloneForInstance();
            map[c] = clone;
            copy.AddComponent(clone);
        }

        foreach (var child in source.Transform.Children.ToArray())
        {
            if (child.SceneObject.IsAlive)
            {
                CopyTree(child.SceneObject, transform, map);
            }
        }

        return copy;
    }

    private static void Remap(Component clone, Dictionary<object, object> map)
    {
        // Reflection does not return the private fields of base types, so the chain is climbed one
        // type at a time. It stops before Component, whose own fields are left alone.
        for (var type = clone.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in FieldCache.GetOrAdd(type, static t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)))
            {
                var value = field.GetValue(clone);
                if (value is null)
                {
                    continue;
                }

                // This test comes first: such a value makes its own copy, and its contents are not
                // searched for references here.
                if (value is IInstanceCopyable owned)
                {
                    field.SetValue(clone, owned.CopyForInstance());
                }
                else if (map.TryGetValue(value, out var replacement))
                {
                    field.SetValue(clone, replacement);
                }
                else if (value is Array array && IsSceneReferenceType(array.GetType().GetElementType()))
                {
                    // The array is cloned before it is changed, or the template would see the
                    // edits. Items outside the template stay: [child, outsider] becomes [copy of
                    // child, outsider].
                    var copy = (Array)array.Clone();
                    for (int i = 0; i < copy.Length; i++)
                    {
                        if (copy.GetValue(i) is { } item && map.TryGetValue(item, out var r))
                        {
                            copy.SetValue(r, i);
                        }
                    }

                    field.SetValue(clone, copy);
                }
                else if (value is IList list && value.GetType().IsGenericType && IsSceneReferenceType(value.GetType().GetGenericArguments()[0]))
                {
                    // The new list has the same runtime type, so that type needs a parameterless
                    // constructor. Null items and items unknown to the map keep their places.
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                    {
                        copy.Add(item is not null && map.TryGetValue(item, out var r) ? r : item);
                    }

                    field.SetValue(clone, copy);
                }
            }
        }
    }

    /// <summary>
    /// Goes by the element type the collection was created with, not by its items: Component[]
    /// qualifies, object[] does not, even when it holds components.
    /// </summary>
    private static bool IsSceneReferenceType(Type? t) =>
        t is not null && (typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || t == typeof(SceneObject));
}
