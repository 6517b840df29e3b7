/*
 * Keeps targets and their owners in two parallel arrays, where an index is the slot Add returned.
 * Removal leaves a hole during a walk and compacts at once otherwise. Compaction slides later
 * entries down in order and reports each new slot, so the moved callback must be set before a
 * removal outside a walk shifts anything.
 */
namespace Handhold.Engine;

/// <summary>
/// An ordered list of callback targets that tolerates removal while it is being walked:
/// removed slots are nulled and squeezed out after the walk, so nothing allocates per frame.
/// </summary>
internal sealed class CallbackList<T> where T : class
{
    private T?[] items = new T?[64];
    private Component?[] owners = new Component?[64];
    private int count;
    private int holes;
    /// <summary>
    /// Depth of open walks; with nested walks only the outermost EndWalk may compact, since moving
    /// entries earlier would shift slots under the others.
    /// </summary>
    private int walking;

    public int Count => count - holes;

    public int Add(T item, Component owner)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref owners, count * 2);
        }
        items[count] = item;
        owners[count] = owner;
        return count++;
    }

    public void RemoveAt(int slot)
    {
        if (slot < 0 || slot >= count || items[slot] is null) return;
        items[slot] = null;
        owners[slot] = null;
        holes++;
        if (walking == 0) Compact();
    }

    /// <summary>
    /// Includes holes, unlike Count, so a walk bounded by it must skip null items.
    /// </summary>
    public int Length => count;
    public T? this[int slot] => items[slot];
    public Component? Owner(int slot) => owners[slot];

    public void BeginWalk() => walking++;

    public void EndWalk(Action<Component, int> moved)
    {
        walking--;
        if (walking == 0 && holes > 0) Compact(moved);
    }

    private Action<Component, int>? movedCallback;

    public void SetMovedCallback(Action<Component, int> moved) => movedCallback = moved;

    private void Compact() => Compact(movedCallback!);

    private void Compact(Action<Component, int> moved)
    {
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            if (items[r] is null) continue;
            if (w != r)
            {
                items[w] = items[r];
                owners[w] = owners[r];
                items[r] = null;
                owners[r] = null;
                // With A, hole, C, the entry C moves from slot 2 to 1 and its owner is told 1.
                moved(owners[w]!, w);
            }
            w++;
        }
        count = w;
        holes = 0;
    }
}
