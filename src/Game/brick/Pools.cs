using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>Growing free list: handed-out items leave the list until given back; runs dry → one more batch.</summary>
public sealed class Factory
{
    private readonly List<RecycleObject> pool = new();
    private readonly int defaultPoolSize;
    private readonly RecycleObject template;
    private readonly GameObject parent;

    public Factory(RecycleObject template, GameObject parent, int defaultpoolsize)
    {
        this.template = template;
        this.parent = parent;
        defaultPoolSize = Math.Max(1, defaultpoolsize);
    }

    public int HaveCount => pool.Count;

    public void CreatePool()
    {
        for (int i = 0; i < defaultPoolSize; i++) pool.Add(PoolCopy.Make(template, parent));
    }

    /// <summary>Last given back comes out first.</summary>
    public RecycleObject Get()
    {
        if (pool.Count == 0) CreatePool();
        var item = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        item.GameObject.SetActive(true);
        return item;
    }

    public void Restore(RecycleObject obj)
    {
        obj.GameObject.SetActive(false);
        pool.Add(obj);
    }
}

/// <summary>Fixed ring made at once: hands items out in order and wraps, whether or not they came back.</summary>
public sealed class IndexFactory
{
    private readonly List<RecycleObject> _List = new();
    private readonly int defaultPoolSize;
    private readonly RecycleObject template;
    private readonly GameObject parent;
    private int _UsedIndex;

    public IndexFactory(RecycleObject template, GameObject parent, int defaultpoolsize)
    {
        this.template = template;
        this.parent = parent;
        defaultPoolSize = Math.Max(1, defaultpoolsize);
        _UsedIndex = 0;
        CreatePool();
    }

    public int HaveCount => _List.Count;
    public int Size => _List.Count;
    public IReadOnlyList<RecycleObject> List => _List;
    /// <summary>Index of the next item to hand out.</summary>
    public int UsedIndex => _UsedIndex;

    public void CreatePool()
    {
        for (int i = 0; i < defaultPoolSize; i++) _List.Add(PoolCopy.Make(template, parent));
    }

    public RecycleObject Get()
    {
        if (_UsedIndex >= _List.Count) _UsedIndex = 0;
        var item = _List[_UsedIndex];
        _UsedIndex++;
        item.GameObject.SetActive(true);
        return item;
    }

    public void IndexReset() => _UsedIndex = 0;

    public void RestoreAll()
    {
        _UsedIndex = 0;
        foreach (var item in _List) item.GameObject.SetActive(false);
    }

    public void Restore(RecycleObject obj) => obj.GameObject.SetActive(false);
}

internal static class PoolCopy
{
    /// <summary>One inactive copy of the template's object under the parent; returns the copy's pooled component.</summary>
    public static RecycleObject Make(RecycleObject template, GameObject parent)
    {
        var copy = GameObject.Instantiate(template.GameObject, parent);
        copy.SetActive(false);
        var type = template.GetType();
        foreach (var c in copy.Components)
            if (c.GetType() == type) return (RecycleObject)c;
        throw new InvalidOperationException($"copy of {template.GameObject.Name} lost its {type.Name}");
    }
}

/// <summary>
/// Fixed-length array with an occupancy mask; <see cref="Insert"/> puts a value into a uniformly chosen
/// free slot. A value may sit in a free slot; only the mask decides occupancy.
/// </summary>
public sealed class RandomLinearArray<T>
{
    private readonly T[] array;
    private readonly bool[] checker;
    private int nowCapacity;
    private readonly int _Length;
    private readonly Func<int, int> rand;

    /// <param name="pick">Draws r in [0, n) (the engine's random source in the game).</param>
    public RandomLinearArray(int length, Func<int, int> pick)
    {
        _Length = Math.Max(0, length);
        array = new T[_Length];
        checker = new bool[_Length];
        nowCapacity = _Length;
        rand = pick;
    }

    public RandomLinearArray(int length, T defalutValue, Func<int, int> pick) : this(length, pick)
    {
        Array.Fill(array, defalutValue);
    }

    public int Length => _Length;

    public void Insert(T value)
    {
        if (nowCapacity <= 0) return;
        int r = rand(nowCapacity);
        if (r < 0 || r >= nowCapacity) r = 0;
        // one moving bound: each occupied slot at or before it pushes it one further
        int a = r;
        for (int i = 0; i <= a && i < _Length; i++)
            if (checker[i]) a++;
        array[a] = value;
        checker[a] = true;
        nowCapacity--;
    }

    public void InsertAt(T value, int index)
    {
        array[index] = value;
        if (!checker[index]) { checker[index] = true; nowCapacity--; }
    }

    public void RemoveAt(int index)
    {
        array[index] = default!;
        if (checker[index]) { checker[index] = false; nowCapacity++; }
    }

    public bool IsOccupied(int index) => checker[index];
    public T[] GetArray() => array;
    public int GetCapacity() => nowCapacity;
    public int GetEmptyCount() => nowCapacity;
}
