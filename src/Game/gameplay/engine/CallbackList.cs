namespace ZV.Game.Gameplay;

/// <summary>
/// Listener list behind a multicast callback. Adding and removing reuse the list's storage (note objects
/// subscribe on every spawn, so a delegate combine per spawn would churn garbage). Raising with no listener is
/// a no-op; listeners removed while raising are skipped, listeners added while raising wait for the next one.
/// A listener that throws is logged and the others still run.
/// </summary>
public abstract class CallbackListBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate?[] _items = new TDelegate?[4];
    private int _count;
    private int _raising;
    private bool _holes;

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (_items[i] != null) n++;
            return n;
        }
    }

    public void Add(TDelegate? d)
    {
        if (d == null) return;
        if (_count == _items.Length) Compact(grow: true);
        _items[_count++] = d;
    }

    /// <summary>Removes the last registration equal to <paramref name="d"/>, like delegate removal.</summary>
    public void Remove(TDelegate? d)
    {
        if (d == null) return;
        for (int i = _count - 1; i >= 0; i--)
        {
            if (_items[i] == null || !_items[i]!.Equals(d)) continue;
            if (_raising > 0)
            {
                _items[i] = null;
                _holes = true;
            }
            else
            {
                Array.Copy(_items, i + 1, _items, i, _count - i - 1);
                _items[--_count] = null;
            }
            return;
        }
    }

    public void Clear()
    {
        if (_raising > 0)
        {
            for (int i = 0; i < _count; i++) _items[i] = null;
            _holes = true;
        }
        else
        {
            Array.Clear(_items, 0, _count);
            _count = 0;
        }
    }

    protected int BeginRaise()
    {
        _raising++;
        return _count;
    }

    protected TDelegate? At(int i) => _items[i];

    protected void EndRaise()
    {
        if (--_raising == 0 && _holes) Compact(grow: false);
    }

    protected static void Report(Exception e)
    {
        var w = ZV.Platform.Engine.CurrentOrNull;
        if (w != null) w.Log.Error("Exception in a callback listener: " + e);
    }

    private void Compact(bool grow)
    {
        if (_raising == 0 && _holes)
        {
            int w = 0;
            for (int i = 0; i < _count; i++) if (_items[i] != null) _items[w++] = _items[i];
            for (int i = w; i < _count; i++) _items[i] = null;
            _count = w;
            _holes = false;
        }
        if (grow && _count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
    }
}

public sealed class CallbackList : CallbackListBase<Action>
{
    public void Invoke()
    {
        int n = BeginRaise();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var d = At(i);
                if (d == null) continue;
                try { d(); } catch (Exception e) { Report(e); }
            }
        }
        finally { EndRaise(); }
    }
}

public sealed class CallbackList<T> : CallbackListBase<Action<T>>
{
    public void Invoke(T arg)
    {
        int n = BeginRaise();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var d = At(i);
                if (d == null) continue;
                try { d(arg); } catch (Exception e) { Report(e); }
            }
        }
        finally { EndRaise(); }
    }
}

public sealed class CallbackList<T1, T2> : CallbackListBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        int n = BeginRaise();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var d = At(i);
                if (d == null) continue;
                try { d(a, b); } catch (Exception e) { Report(e); }
            }
        }
        finally { EndRaise(); }
    }
}
