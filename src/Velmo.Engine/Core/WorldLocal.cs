using System.Runtime.CompilerServices;

namespace Velmo.Engine.Core;

/// <summary>
/// A static slot whose value belongs to the world in use: each world sees its own, starting from the default.
/// Static tables and callbacks the game reaches by type name keep their shape and stop being shared between worlds.
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly ConditionalWeakTable<World, StrongBox<T>> values = new();
    private readonly ConditionalWeakTable<World, StrongBox<T>>.CreateValueCallback createSlot;

    public WorldLocal()
        : this(static () => default!)
    {
    }

    // Made once: a lambda naming the default would be a new delegate on every read, and some slots are read each frame.
    public WorldLocal(Func<T> createDefault) => createSlot = _ => new StrongBox<T>(createDefault());

    public T Value
    {
        get => Slot(World.Current).Value!;
        set => Slot(World.Current).Value = value;
    }

    /// <summary>The value in <paramref name="world"/>, for code that holds its world rather than using the one in use.</summary>
    public ref T In(World world) => ref Slot(world).Value!;

    private StrongBox<T> Slot(World world) => values.GetValue(world, createSlot);
}
