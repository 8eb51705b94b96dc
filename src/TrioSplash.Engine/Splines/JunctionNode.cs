namespace TrioSplash.Engine.Splines;

/// <summary>
/// A node joining splines at points; its connections are ordered. While enabled it is known to every
/// spline it joins, so followers find it without searching the scene.
/// </summary>
public sealed class JunctionNode : Component
{
    public List<NodeConnection> connections = new();

    private List<SplinePath> _registeredWith = new();

    /// <summary>The connection at an index, or null outside the list.</summary>
    public NodeConnection? GetConnection(int index) =>
        index >= 0 && index < connections.Count ? connections[index] : null;

    /// <summary>Tells the splines again where this node sits; call after editing <see cref="connections"/> at run time.</summary>
    public void Refresh()
    {
        Unregister();
        if (IsActiveAndEnabled)
        {
            Register();
        }
    }

    protected override void OnEnable() => Register();

    // Connections are often filled in after the component was added: register again before the first frame.
    protected internal override void Start() => Refresh();

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    private void Register()
    {
        foreach (var connection in connections)
        {
            if (connection?.spline is { } spline && !_registeredWith.Contains(spline))
            {
                spline.AddNode(this);
                _registeredWith.Add(spline);
            }
        }
    }

    private void Unregister()
    {
        foreach (var spline in _registeredWith)
        {
            spline.RemoveNode(this);
        }

        _registeredWith.Clear();
    }
}
