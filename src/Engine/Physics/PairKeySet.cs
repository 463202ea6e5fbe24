namespace Engine;

/// <summary>
/// A set of pair keys (two collider ids in one long): open addressing with linear probing. The trigger
/// pass fills and asks one of these a few dozen times every physics step, where a general hash set spends most of
/// its time hashing and walking its entry chains.
/// </summary>
internal sealed class PairKeySet
{
    // Never a pair key: that would take a collider id of int.MinValue.
    private const long Empty = long.MinValue;
    private long[] slots;
    private int mask;

    public int Count { get; private set; }

    public PairKeySet(int capacity)
    {
        int size = 16;
        while (size < capacity * 2) size *= 2;
        slots = new long[size];
        Array.Fill(slots, Empty);
        mask = size - 1;
    }

    private int Home(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & mask;

    public bool Contains(long key)
    {
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            long s = slots[i];
            if (s == key) return true;
            if (s == Empty) return false;
        }
    }

    /// <summary>Adds the key; false when it was there already.</summary>
    public bool Add(long key)
    {
        int i = Home(key);
        for (; ; i = (i + 1) & mask)
        {
            long s = slots[i];
            if (s == key) return false;
            if (s == Empty) break;
        }
        slots[i] = key;
        if (++Count * 2 > slots.Length) Grow();
        return true;
    }

    /// <summary>Takes the key out; false when it was not there.</summary>
    public bool Remove(long key)
    {
        int i = Home(key);
        for (; ; i = (i + 1) & mask)
        {
            long s = slots[i];
            if (s == key) break;
            if (s == Empty) return false;
        }
        // Close the gap: move up each later key of the run that would no longer be found past it.
        int gap = i;
        for (int j = (i + 1) & mask; slots[j] != Empty; j = (j + 1) & mask)
        {
            int home = Home(slots[j]);
            // j's key may fill the gap when its home is not cyclically in (gap, j].
            bool stays = gap <= j ? home > gap && home <= j : home > gap || home <= j;
            if (stays) continue;
            slots[gap] = slots[j];
            gap = j;
        }
        slots[gap] = Empty;
        Count--;
        return true;
    }

    public void Clear()
    {
        if (Count == 0) return;
        Array.Fill(slots, Empty);
        Count = 0;
    }

    private void Grow()
    {
        var old = slots;
        slots = new long[old.Length * 2];
        Array.Fill(slots, Empty);
        mask = slots.Length - 1;
        foreach (long key in old)
        {
            if (key == Empty) continue;
            int i = Home(key);
            while (slots[i] != Empty) i = (i + 1) & mask;
            slots[i] = key;
        }
    }
}
