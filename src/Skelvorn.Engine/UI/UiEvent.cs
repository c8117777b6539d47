namespace Skelvorn.Engine;

/// <summary>
/// A list of listeners, as buttons and sliders report through. Listeners may add or remove listeners
/// while it is raised (the change counts from the next raise); one that throws is logged and the rest still run.
/// </summary>
public sealed class UiEvent : ICopiedOnInstantiate
{
    private Action[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, next.Length - i);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        foreach (var l in _listeners)
        {
            try { l(); }
            catch (Exception e) { UiEvents.Report(l, e); }
        }
    }

    object ICopiedOnInstantiate.CopyForClone() => new UiEvent { _listeners = _listeners };
}

/// <summary>A list of listeners taking one value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T> : ICopiedOnInstantiate
{
    private Action<T>[] _listeners = [];

    public int listenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, next.Length - i);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        foreach (var l in _listeners)
        {
            try { l(value); }
            catch (Exception e) { UiEvents.Report(l, e); }
        }
    }

    object ICopiedOnInstantiate.CopyForClone() => new UiEvent<T> { _listeners = _listeners };
}

internal static class UiEvents
{
    public static void Report(Delegate listener, Exception e)
    {
        var where = listener.Method.DeclaringType?.Name + "." + listener.Method.Name;
        var message = $"A UI event listener ({where}) threw: {e}";
        if (Runtime.Current is { } rt) rt.Log.Error(message);
        else Debug.LogError(message);
    }
}
