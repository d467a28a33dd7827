namespace Motorvale.Engine.Rendering;

/// <summary>A component that can sit in a <see cref="ComponentRegistry{T}"/>: it keeps its own slot number
/// (-1 = not registered) so adding and removing cost no search.</summary>
internal interface IRegistryMember
{
    ref int RegistryIndex { get; }
}

/// <summary>The list of enabled components of one kind (cameras, lights, renderers, particle systems). Adding
/// twice is ignored; removing an unregistered one does nothing. Removal either swaps the last entry into the hole
/// (fast, order not kept) or shifts the rest down (order of enabling kept).</summary>
internal sealed class ComponentRegistry<T> where T : class, IRegistryMember
{
    private readonly bool _keepOrder;

    public ComponentRegistry(int capacity, bool keepOrder = false)
    {
        Items = new List<T>(capacity);
        _keepOrder = keepOrder;
    }

    public List<T> Items { get; }

    public void Add(T item)
    {
        ref int index = ref item.RegistryIndex;
        if (index >= 0 && index < Items.Count && ReferenceEquals(Items[index], item)) return;
        index = Items.Count;
        Items.Add(item);
    }

    /// <summary>Takes the item out; false when it was not registered.</summary>
    public bool Remove(T item)
    {
        ref int index = ref item.RegistryIndex;
        int i = index;
        index = -1;
        if (i < 0 || i >= Items.Count || !ReferenceEquals(Items[i], item)) return false;
        if (_keepOrder)
        {
            Items.RemoveAt(i);
            for (int k = i; k < Items.Count; k++) Items[k].RegistryIndex = k;
            return true;
        }
        int last = Items.Count - 1;
        if (i != last)
        {
            Items[i] = Items[last];
            Items[i].RegistryIndex = i;
        }
        Items.RemoveAt(last);
        return true;
    }

    public void Clear()
    {
        foreach (var item in Items) item.RegistryIndex = -1;
        Items.Clear();
    }
}
