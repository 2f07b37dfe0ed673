using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Ui;

/// <summary>
/// A list of listeners an interface control calls (a button's click, a slider's change). Listeners run in
/// the order they were added; one that throws is logged and the rest still run. Adding or removing
/// while the event runs takes effect from the next call.
/// </summary>
public sealed class UiEvent
{
    Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = ListenerArrays.Add(_listeners, listener);
    }

    /// <summary>Removes the most recently added listener equal to this one; nothing happens when it is absent.</summary>
    public void RemoveListener(Action listener) => _listeners = ListenerArrays.Remove(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception ex) { ListenerArrays.Report(snapshot[i], ex); }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> that passes a value (a slider's new value, a dropdown's new index).</summary>
public sealed class UiEvent<T>
{
    Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = ListenerArrays.Add(_listeners, listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners = ListenerArrays.Remove(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](value); }
            catch (Exception ex) { ListenerArrays.Report(snapshot[i], ex); }
        }
    }
}

static class ListenerArrays
{
    // Copy-on-write keeps Invoke free of allocation and safe against changes made by listeners.
    public static T[] Add<T>(T[] list, T item)
    {
        var copy = new T[list.Length + 1];
        Array.Copy(list, copy, list.Length);
        copy[^1] = item;
        return copy;
    }

    public static T[] Remove<T>(T[] list, T item) where T : Delegate
    {
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!list[i].Equals(item)) continue;
            var copy = new T[list.Length - 1];
            Array.Copy(list, 0, copy, 0, i);
            Array.Copy(list, i + 1, copy, i, list.Length - i - 1);
            return copy;
        }
        return list;
    }

    public static void Report(Delegate listener, Exception ex)
    {
        var where = listener.Method.DeclaringType?.Name + "." + listener.Method.Name;
        Log.Error($"An interface event listener ({where}) threw: {ex.Message}", ex);
    }
}
