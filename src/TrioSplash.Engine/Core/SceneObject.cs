using System.Numerics;

namespace TrioSplash.Engine;

/// <summary>
/// A named object of the scene: a transform, a tag, a layer, an active flag and components.
/// Destroying is deferred to the end of the frame; afterwards <see cref="IsAlive"/> is false.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Layer number 0-31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(value, LayerTable.Count);
            if (_layer == value)
            {
                return;
            }

            _layer = value;

            // The physics records of this object's colliders carry the layer (short rays read it for every shape);
            // an object without one leaves the rays' grid as it is.
            var colliders = false;
            for (var i = 0; i < _components.Count; i++)
            {
                if (_components[i] is Physics.Collider { Proxy: { } proxy })
                {
                    proxy.Layer = value;
                    colliders = true;
                }
            }

            if (colliders)
            {
                Scene.Runtime.Physics.PosesChanged();
            }
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every parent are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>False once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True for the objects of a template tree, which the scene keeps out of its walks.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>True from the call to destroy until the end of that frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public bool CompareTag(string tag) => Tag == tag;

    public static bool Alive(SceneObject? obj) => obj is not null && obj.IsAlive;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }

        _components.Add(component);
        component.Attach(this);
        Scene.Register(component);
        if (ActiveInHierarchy)
        {
            component.RefreshActivation();
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                results.Add(t);
            }
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        // Index loops over the children: a foreach through the read-only list allocates its enumerator.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds this object's and its descendants' components of type T to the list, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(list);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>This object's component of type T, else the nearest parent's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || !IsAlive)
        {
            return;
        }

        _activeSelf = active;
        RefreshHierarchy();
    }

    /// <summary>Sets the layer of this object and of every object below it, depth first.</summary>
    public void SetLayerRecursive(int layer)
    {
        Layer = layer;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.SetLayerRecursive(layer);
        }
    }

    /// <summary>Destroys the object and its descendants at the end of the frame (or after a delay).</summary>
    public void Destroy(float delay = 0f) => Scene.Destroy(this, delay);

    internal void OnParentChanged(bool wasActive)
    {
        _ = wasActive;
        if (!IsTemplate && Transform.Parent is { SceneObject.IsTemplate: true })
        {
            Scene.TakeIntoTemplates(this);
        }

        RefreshHierarchy();
    }

    private void RefreshHierarchy()
    {
        // The whole subtree takes its new state before any callback runs, so a creation step that
        // looks at its children sees them as they now are.
        var changed = Scene.RentObjectList();
        UpdateActiveFlags(changed);
        var components = Scene.RentComponentList();
        foreach (var obj in changed)
        {
            // Copying guards against component lists edited by callbacks.
            components.AddRange(obj._components);
            foreach (var c in components)
            {
                c.RefreshActivation();
            }

            components.Clear();
        }

        Scene.ReturnComponentList(components);
        Scene.ReturnObjectList(changed);
    }

    private void UpdateActiveFlags(List<SceneObject> changed)
    {
        if (!IsAlive)
        {
            return;
        }

        var parent = Transform.Parent;
        var active = _activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (active != ActiveInHierarchy)
        {
            ActiveInHierarchy = active;
            changed.Add(this);
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.UpdateActiveFlags(changed);
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void MarkDead()
    {
        IsAlive = false;
        ActiveInHierarchy = false;
        Transform.MarkDestroyed();
    }

    public override string ToString() => Name;

    /// <summary>Creates a child object under this one at local origin.</summary>
    public SceneObject CreateChild(string name)
    {
        var child = Scene.CreateObject(name);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child;
    }

    /// <summary>Creates a child object at a local position.</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition)
    {
        var child = CreateChild(name);
        child.Transform.LocalPosition = localPosition;
        return child;
    }
}
