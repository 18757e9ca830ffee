namespace Velmora.Engine;

/// <summary>
/// A list of components that may change while it is being walked: removals leave holes that are
/// closed after the walk, additions are seen by the next walk.
/// </summary>
internal sealed class ComponentList
{
    public delegate ref int SlotOf(Component c);

    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    private readonly SlotOf slotOf;

    public ComponentList(SlotOf slotOf) => this.slotOf = slotOf;

    public int Count => count;
    public Component? this[int index] => items[index];

    public void Add(Component c)
    {
        ref int slot = ref slotOf(c);
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count] = c;
        slot = count++;
    }

    public void Remove(Component c)
    {
        ref int slot = ref slotOf(c);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    public void Compact()
    {
        if (holes == 0) return;
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var c = items[read];
            if (c is null) continue;
            items[write] = c;
            slotOf(c) = write;
            write++;
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }
}
