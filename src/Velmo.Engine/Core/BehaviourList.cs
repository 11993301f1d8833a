namespace Velmo.Engine.Core;

/// <summary>
/// Components that receive one per-frame hook, in the order they were enabled. Removal leaves a hole that is
/// swept after the frame, so the loop can walk the list by index while hooks add and remove components.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Component?> items = new();
    private readonly Func<Component, int> getSlot;
    private readonly Action<Component, int> setSlot;
    private int holes;

    public BehaviourList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => items.Count;

    public Component? this[int index] => items[index];

    public void Add(Component component)
    {
        if (getSlot(component) >= 0)
        {
            return;
        }

        setSlot(component, items.Count);
        items.Add(component);
    }

    public void Remove(Component component)
    {
        var slot = getSlot(component);
        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        setSlot(component, -1);
        holes++;
    }

    public void Compact()
    {
        if (holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < items.Count; read++)
        {
            var component = items[read];
            if (component is null)
            {
                continue;
            }

            setSlot(component, write);
            items[write++] = component;
        }

        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }
}
