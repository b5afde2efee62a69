namespace Moonpath.Core;

/// <summary>Ends the subscription it stands for.</summary>
public interface IRelease
{
    void Release();
}

/// <summary>
/// The handler list of one channel, in subscription order. Broadcasts run over the list as it
/// stood when they began, so handlers added or removed meanwhile count from the next one.
/// The list is replaced, never changed in place, which makes a broadcast allocation-free.
/// </summary>
public abstract class FEventRegisterBase
{
    static readonly Delegate[] s_Empty = Array.Empty<Delegate>();

    /// <summary>The handlers, oldest first; a handler added twice stands twice.</summary>
    protected Delegate[] _handlers = s_Empty;

    public bool IsEmpty() => _handlers.Length == 0;

    /// <summary>True when a handler belongs to the same target object as <paramref name="cb"/>.</summary>
    protected bool _IsContainsMethod(Delegate? cb)
    {
        if (cb == null) return false;
        foreach (var h in _handlers)
            if (ReferenceEquals(h.Target, cb.Target)) return true;
        return false;
    }

    /// <summary>Appends the handler; a combined callback stands as its functions, one by one,
    /// so each of them can be removed on its own.</summary>
    protected void _AddEventHandler(Delegate? cb)
    {
        if (cb == null) return;
        var added = cb.HasSingleTarget ? null : cb.GetInvocationList();
        int n = added?.Length ?? 1;
        var next = new Delegate[_handlers.Length + n];
        _handlers.CopyTo(next, 0);
        if (added == null) next[^1] = cb;
        else added.CopyTo(next, _handlers.Length);
        _handlers = next;
    }

    /// <summary>Removes every occurrence of the handler (same method on the same target); for a
    /// combined callback, every occurrence of each of its functions.</summary>
    protected void _RemoveEventHandler(Delegate? cb)
    {
        if (cb == null || _handlers.Length == 0) return;
        var removed = cb.HasSingleTarget ? null : cb.GetInvocationList();
        int keep = 0;
        foreach (var h in _handlers) if (!Matches(h, cb, removed)) keep++;
        if (keep == _handlers.Length) return;
        var next = keep == 0 ? s_Empty : new Delegate[keep];
        int i = 0;
        foreach (var h in _handlers) if (!Matches(h, cb, removed)) next[i++] = h;
        _handlers = next;
    }

    static bool Matches(Delegate h, Delegate cb, Delegate[]? parts)
    {
        if (parts == null) return h.Equals(cb);
        foreach (var p in parts) if (h.Equals(p)) return true;
        return false;
    }

    protected IRelease _Subscribe(Delegate cb)
    {
        _AddEventHandler(cb);
        return new HandlerRemover(this, cb);
    }

    /// <summary>The handle a subscription returns; releasing twice does nothing more.</summary>
    public sealed class HandlerRemover : IRelease
    {
        FEventRegisterBase? _soruce;
        Delegate? _value;

        internal HandlerRemover(FEventRegisterBase source, Delegate value)
        {
            _soruce = source;
            _value = value;
        }

        public void Release()
        {
            var s = _soruce;
            var v = _value;
            _soruce = null;
            _value = null;
            s?._RemoveEventHandler(v);
        }
    }
}

/// <summary>The listener's view of a channel without arguments.</summary>
public class FEventRegister : FEventRegisterBase
{
    public void AddEventHandler(Action cb) => _AddEventHandler(cb);
    public void RemoveEventHandler(Action cb) => _RemoveEventHandler(cb);
    public IRelease Subscribe(Action cb) => _Subscribe(cb);
    public bool IsContainsMethod(Action cb) => _IsContainsMethod(cb);

    protected void _BroadCastEvent()
    {
        var hs = _handlers;
        for (int i = 0; i < hs.Length; i++) ((Action)hs[i])();
    }
}

public class FEventRegister<T> : FEventRegisterBase
{
    public void AddEventHandler(Action<T> cb) => _AddEventHandler(cb);
    public void RemoveEventHandler(Action<T> cb) => _RemoveEventHandler(cb);
    public IRelease Subscribe(Action<T> cb) => _Subscribe(cb);
    public bool IsContainsMethod(Action<T> cb) => _IsContainsMethod(cb);

    protected void _BroadCastEvent(T a)
    {
        var hs = _handlers;
        for (int i = 0; i < hs.Length; i++) ((Action<T>)hs[i])(a);
    }
}

public class FEventRegister<T1, T2> : FEventRegisterBase
{
    public void AddEventHandler(Action<T1, T2> cb) => _AddEventHandler(cb);
    public void RemoveEventHandler(Action<T1, T2> cb) => _RemoveEventHandler(cb);
    public IRelease Subscribe(Action<T1, T2> cb) => _Subscribe(cb);
    public bool IsContainsMethod(Action<T1, T2> cb) => _IsContainsMethod(cb);

    protected void _BroadCastEvent(T1 a, T2 b)
    {
        var hs = _handlers;
        for (int i = 0; i < hs.Length; i++) ((Action<T1, T2>)hs[i])(a, b);
    }
}

public class FEventRegister<T1, T2, T3> : FEventRegisterBase
{
    public void AddEventHandler(Action<T1, T2, T3> cb) => _AddEventHandler(cb);
    public void RemoveEventHandler(Action<T1, T2, T3> cb) => _RemoveEventHandler(cb);
    public IRelease Subscribe(Action<T1, T2, T3> cb) => _Subscribe(cb);
    public bool IsContainsMethod(Action<T1, T2, T3> cb) => _IsContainsMethod(cb);

    protected void _BroadCastEvent(T1 a, T2 b, T3 c)
    {
        var hs = _handlers;
        for (int i = 0; i < hs.Length; i++) ((Action<T1, T2, T3>)hs[i])(a, b, c);
    }
}

public class FEventRegister<T1, T2, T3, T4> : FEventRegisterBase
{
    public void AddEventHandler(Action<T1, T2, T3, T4> cb) => _AddEventHandler(cb);
    public void RemoveEventHandler(Action<T1, T2, T3, T4> cb) => _RemoveEventHandler(cb);
    public IRelease Subscribe(Action<T1, T2, T3, T4> cb) => _Subscribe(cb);
    public bool IsContainsMethod(Action<T1, T2, T3, T4> cb) => _IsContainsMethod(cb);

    protected void _BroadCastEvent(T1 a, T2 b, T3 c, T4 d)
    {
        var hs = _handlers;
        for (int i = 0; i < hs.Length; i++) ((Action<T1, T2, T3, T4>)hs[i])(a, b, c, d);
    }
}

/// <summary>The raiser's view of a channel: adds the public broadcast.</summary>
public sealed class FEvent : FEventRegister
{
    public void BroadCastEvent() => _BroadCastEvent();
}

public sealed class FEvent<T> : FEventRegister<T>
{
    public void BroadCastEvent(T a) => _BroadCastEvent(a);
}

public sealed class FEvent<T1, T2> : FEventRegister<T1, T2>
{
    public void BroadCastEvent(T1 a, T2 b) => _BroadCastEvent(a, b);
}

public sealed class FEvent<T1, T2, T3> : FEventRegister<T1, T2, T3>
{
    public void BroadCastEvent(T1 a, T2 b, T3 c) => _BroadCastEvent(a, b, c);
}

public sealed class FEvent<T1, T2, T3, T4> : FEventRegister<T1, T2, T3, T4>
{
    public void BroadCastEvent(T1 a, T2 b, T3 c, T4 d) => _BroadCastEvent(a, b, c, d);
}

/// <summary>
/// Base of the panels' widget holders: keeps the release handles of the holder's
/// subscriptions and releases them all in one call.
/// </summary>
public class UIFEventAutoRelease : Behaviour
{
    public readonly List<IRelease> releaseIDList = new();

    public void AutoRelease(IRelease handle)
    {
        if (handle != null) releaseIDList.Add(handle);
    }

    /// <summary>Releases every stored handle, in order. The handles stay listed; releasing
    /// them again does nothing.</summary>
    public virtual void Disabled()
    {
        for (int i = 0; i < releaseIDList.Count; i++) releaseIDList[i].Release();
    }
}
