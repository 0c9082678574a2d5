namespace Motorman.Engine.UI;

/// <summary>
/// Copy-on-write handler storage shared by the click lists: an invocation walks the array it started
/// with, so a handler may add or remove handlers (itself included) while it runs.
/// </summary>
public abstract class HandlerList<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] items = Array.Empty<TDelegate>();
    private int count;
    private int invoking;

    public int listenerCount => count;

    public void AddListener(TDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (invoking > 0 || count == items.Length)
        {
            var grown = new TDelegate[Math.Max(4, count == items.Length ? count * 2 : items.Length)];
            Array.Copy(items, grown, count);
            items = grown;
        }
        items[count++] = handler;
    }

    /// <summary>Removes the most recently added registration of <paramref name="handler"/>.</summary>
    public void RemoveListener(TDelegate handler)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (!items[i].Equals(handler)) continue;
            var target = invoking > 0 ? (TDelegate[])items.Clone() : items;
            Array.Copy(target, i + 1, target, i, count - i - 1);
            target[--count] = null!;
            items = target;
            return;
        }
    }

    public void RemoveAllListeners()
    {
        if (invoking > 0) items = new TDelegate[items.Length];
        else Array.Clear(items, 0, count);
        count = 0;
    }

    protected void BeginInvoke(out TDelegate[] snapshot, out int n)
    {
        invoking++;
        snapshot = items;
        n = count;
    }

    protected void EndInvoke() => invoking--;

    protected static void Report(Exception e) => Log.Exception(e, "UI event handler");
}

/// <summary>The handlers of a button press (click, down, up). A throwing handler is logged and the rest still run.</summary>
public sealed class ClickList : HandlerList<Action>
{
    public void Invoke()
    {
        BeginInvoke(out var snapshot, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { snapshot[i](); }
                catch (Exception e) { Report(e); }
            }
        }
        finally { EndInvoke(); }
    }
}

/// <summary>Handlers taking a value, such as a toggle's new state.</summary>
public sealed class ValueList<T> : HandlerList<Action<T>>
{
    public void Invoke(T value)
    {
        BeginInvoke(out var snapshot, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { snapshot[i](value); }
                catch (Exception e) { Report(e); }
            }
        }
        finally { EndInvoke(); }
    }
}
