using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmo.Engine.Core;

/// <summary>
/// Copies an object tree with its components. Component fields are copied by value; a field that refers to an
/// object, transform or component inside the copied tree is pointed at its copy, and lists and arrays of them are
/// rebuilt the same way. Other collections are copied shallowly so copies never share a list. Copies are named
/// "Name(Clone)" at the root, as templates' copies are.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static SceneObject Clone(SceneObject template, Transform? parent) => Clone(template, parent, out _);

    public static SceneObject Clone(SceneObject template, Transform? parent, out Dictionary<EngineObject, EngineObject> map) =>
        Clone(template, parent, template.ActiveSelf, out map);

    /// <summary>A copy whose root's own active flag is <paramref name="active"/>; its children keep the template's.</summary>
    public static SceneObject Clone(SceneObject template, Transform? parent, bool active, out Dictionary<EngineObject, EngineObject> map)
    {
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var world = World.Current;
        var scene = parent?.SceneObject.Scene ?? world.Scenes.SceneForNewObjects;

        var root = CopyTree(template, parent, scene, map, isRoot: true);
        root.SetActiveSelfRaw(active);
        foreach (var copy in map.Values)
        {
            if (copy is Component component && copy is not Transform)
            {
                RemapFields(component, map);
            }
        }

        foreach (var copy in map.Values)
        {
            if (copy is Component component && copy is not Transform)
            {
                component.InvokeOnInstantiated();
            }
        }

        foreach (var copy in map.Values)
        {
            if (copy is Component component && copy is not Transform)
            {
                component.Hooks = HookMaskCache.For(component.GetType());
            }
        }

        world.OnActivationMaybeChanged(root, false);
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Scene scene, Dictionary<EngineObject, EngineObject> map, bool isRoot)
    {
        var transform = (Transform)Activator.CreateInstance(source.Transform.GetType())!;
        var copy = SceneObject.CreateDetached(isRoot ? source.Name + "(Clone)" : source.Name, transform);

        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActiveSelfRaw(source.ActiveSelf);
        copy.Transform.CopyFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        copy.MoveToScene(scene);
        if (parent is not null)
        {
            copy.Transform.SetParentRaw(parent);
            parent.AttachChild(copy.Transform);
        }
        else
        {
            scene.RootTransforms.Add(copy.Transform);
        }

        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var clone = component.CloneShallow();
            clone.ResetRuntimeState();
            copy.Attach(clone);
            map[component] = clone;
        }

        foreach (var child in source.Transform.Children)
        {
            CopyTree(child.SceneObject, copy.Transform, scene, map, isRoot: false);
        }

        return copy;
    }

    private static void RemapFields(Component component, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsOf(component.GetType()))
        {
            var value = field.GetValue(component);
            switch (value)
            {
                case null:
                case string:
                    break;
                case EngineObject reference:
                    if (map.TryGetValue(reference, out var mapped))
                    {
                        field.SetValue(component, mapped);
                    }

                    break;
                case Array array:
                    field.SetValue(component, CopyArray(array, map));
                    break;
                case IList list when value.GetType().IsGenericType:
                    field.SetValue(component, CopyList(list, map));
                    break;
            }
        }
    }

    private static Array CopyArray(Array source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = (Array)source.Clone();
        for (var i = 0; i < copy.Length; i++)
        {
            if (copy.GetValue(i) is EngineObject reference && map.TryGetValue(reference, out var mapped))
            {
                copy.SetValue(mapped, i);
            }
        }

        return copy;
    }

    private static IList CopyList(IList source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = (IList)Activator.CreateInstance(source.GetType())!;
        foreach (var item in source)
        {
            copy.Add(item is EngineObject reference && map.TryGetValue(reference, out var mapped) ? mapped : item);
        }

        return copy;
    }

    /// <summary>
    /// The fields that may hold a reference to remap or a collection to rebuild. Value types and strings are left
    /// out: the shallow copy already holds them, and reading them through reflection would box every one.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.FieldType.IsValueType && field.FieldType != typeof(string))
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    });
}
