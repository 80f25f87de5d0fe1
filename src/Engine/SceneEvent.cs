namespace Cinesky.Engine;

/// <summary>
/// An event of a control (a button's click, a slider's change) that the scene binds to named
/// operations of components, and that code can listen to as well. Listeners run in the order
/// they were added; one that throws is logged and the others still run.
/// </summary>
public class SceneEvent
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Event listener failed");
            }
        }
    }
}

/// <summary>An event that passes a value (a slider's new value, a dropdown's index) to its listeners.</summary>
public class SceneEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Event listener failed");
            }
        }
    }
}
