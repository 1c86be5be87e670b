using Tandrel.Toolkit;

namespace Tandrel.App.Controls.Dropdowns;

/// <summary>A stack of idle objects to reuse, with optional actions on taking and returning one.</summary>
public sealed class ObjectPool<T> where T : new()
{
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Objects ever made by the pool.</summary>
    public int countAll { get; private set; }
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    public T Get()
    {
        T element;
        if (m_Stack.Count == 0)
        {
            element = new T();
            countAll++;
        }
        else
        {
            element = m_Stack.Pop();
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
            Log.Error("Internal error. Trying to destroy object that is already released to pool.");
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}

/// <summary>Reusable lists; a returned list is emptied. Each thread has its own pool (UI code runs on one).</summary>
public static class ListPool<T>
{
    [ThreadStatic] private static ObjectPool<List<T>>? s_ListPool;

    private static ObjectPool<List<T>> pool => s_ListPool ??= new(null, l => l.Clear());

    public static List<T> Get() => pool.Get();

    public static void Release(List<T> toRelease) => pool.Release(toRelease);
}
