namespace Kestrel;

public partial class HashMap<TKey, TValue>
{
    // The cursor's slot (−1 when idle) and whether a walk is under way.
    int iteratorIndex = NO_SLOT;
    bool iteratorState;

    /// <summary>Starts a walk of the iteration cursor; <see cref="Next"/> then moves it from slot to slot without copying.</summary>
    public void Begin()
    {
        iteratorIndex = NO_SLOT;
        iteratorState = true;
    }

    /// <summary>Moves the cursor to the next slot in use; false (and the walk ends) past the last one.</summary>
    public bool Next()
    {
        for (int i = iteratorIndex + 1; i < touchedSlots; i++)
        {
            if (!InUse(i)) continue;
            iteratorIndex = i;
            return true;
        }
        iteratorIndex = NO_SLOT;
        iteratorState = false;
        return false;
    }

    /// <summary>The key at the cursor.</summary>
    public TKey Key
    {
        get
        {
            if (!iteratorState) throw new InvalidOperationException("Key must access in iterator");
            return keySlots[CursorSlot()];
        }
    }

    /// <summary>The value at the cursor.</summary>
    public TValue Value
    {
        get
        {
            if (!iteratorState) throw new InvalidOperationException("Value must access in iterator");
            return valueSlots[CursorSlot()];
        }
    }

    int CursorSlot()
    {
        if (iteratorIndex < 0 || iteratorIndex >= touchedSlots || !InUse(iteratorIndex)) throw new IndexOutOfRangeException("iterator invalid");
        return iteratorIndex;
    }
}
