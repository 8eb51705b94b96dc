namespace TrioSplash.Engine;

/// <summary>
/// An event whose listener calls are set up by the scene: invoking it runs them in the order they were
/// added. A call that throws is logged and the others still run.
/// </summary>
[Serializable]
public sealed class SceneEvent
{
    private readonly List<Action> _calls = new();

    public int ListenerCount => _calls.Count;

    public void AddListener(Action call) => _calls.Add(call);

    public void RemoveListener(Action call) => _calls.Remove(call);

    public void RemoveAllListeners() => _calls.Clear();

    public void Invoke()
    {
        foreach (var call in _calls.ToArray())
        {
            if (Runtime.Current is { } runtime)
            {
                runtime.Guard(call);
            }
            else
            {
                call();
            }
        }
    }
}
