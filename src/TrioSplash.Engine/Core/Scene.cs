using System.Numerics;
using System.Reflection;

namespace TrioSplash.Engine;

/// <summary>
/// The loaded scene: its objects, the cached lists of components that tick, the queue of
/// components waiting for their first-frame callback, and the deferred destroys.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<IUpdatable> _updatables = new();
    private readonly List<IFixedUpdatable> _fixedUpdatables = new();
    private readonly List<ILateUpdatable> _lateUpdatables = new();
    // The queues and scratch lists of a frame have room up front: growing them would allocate in play.
    private readonly List<Component> _startQueue = new(64);
    private readonly List<Component> _startBuffer = new(64);
    private readonly List<SceneObject> _destroyQueue = new(64);
    private readonly List<Component> _componentDestroyQueue = new(64);
    private readonly List<SceneObject> _destroying = new(64);
    private readonly List<Component> _componentsDestroying = new(64);
    private readonly List<Transform> _childScratch = new(64);
    private readonly List<Component> _componentScratch = new(64);
    private readonly List<SceneObject> _templateRoots = new();
    private readonly Stack<List<SceneObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();
    private int _removedSinceCompact;

    internal Scene(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>What the game keeps for this scene only (its registered services); a reload starts with an empty one.</summary>
    public Registry Registry { get; } = new();

    public IReadOnlyList<SceneObject> Objects => _objects;

    public bool IsUnloaded { get; private set; }

    public SceneObject CreateObject(string name)
    {
        var obj = new SceneObject(this, name);
        _objects.Add(obj);
        return obj;
    }

    public SceneObject CreateObject(string name, Vector3 position, Transform? parent = null)
    {
        var obj = CreateObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        obj.Transform.Position = position;
        return obj;
    }

    /// <summary>
    /// Takes an inactive tree of object templates out of the scene's walks: its objects leave
    /// <see cref="Objects"/> and its components the lists that are searched and ticked. The tree stays
    /// whole for <see cref="Instantiate(SceneObject, Transform?, bool)"/>, whose copies are ordinary live objects.
    /// </summary>
    public void KeepAsTemplates(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"'{root.Name}' must be inactive to hold templates.");
        }

        _templateRoots.Add(root);
        TakeIntoTemplates(root);
    }

    /// <summary>An object moved under a template tree becomes a template too.</summary>
    internal void TakeIntoTemplates(SceneObject root)
    {
        MarkTemplate(root);
        _objects.RemoveAll(static o => o.IsTemplate);
        _components.RemoveAll(static c => c.SceneObject.IsTemplate);
        _updatables.RemoveAll(static u => ((Component)u).SceneObject.IsTemplate);
        _fixedUpdatables.RemoveAll(static u => ((Component)u).SceneObject.IsTemplate);
        _lateUpdatables.RemoveAll(static u => ((Component)u).SceneObject.IsTemplate);
        _startQueue.RemoveAll(static c => c.SceneObject.IsTemplate);

        static void MarkTemplate(SceneObject obj)
        {
            obj.IsTemplate = true;
            foreach (var child in obj.Transform.Children)
            {
                MarkTemplate(child.SceneObject);
            }
        }
    }

    /// <summary>Objects without a parent, in creation order.</summary>
    public IEnumerable<SceneObject> Roots => _objects.Where(o => o.IsAlive && o.Transform.Parent is null);

    /// <summary>The first live object with that name (active or not), or null.</summary>
    public SceneObject? Find(string name) => _objects.Find(o => o.IsAlive && o.Name == name);

    /// <summary>The first component of type T that is enabled on an active object, or null.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.IsActiveAndEnabled)
            {
                return t;
            }
        }

        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive && (includeInactive || c.IsActiveAndEnabled))
            {
                list.Add(t);
            }
        }

        return list;
    }

    public List<SceneObject> FindWithTag(string tag) =>
        _objects.FindAll(o => o.IsAlive && o.ActiveInHierarchy && o.Tag == tag);

    /// <summary>Destroys an object and its descendants at the end of the frame, or after a delay in seconds.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (!obj.IsAlive)
        {
            return;
        }

        if (delay > 0f)
        {
            Runtime.Scheduler.Post(delay, static o => ((SceneObject)o).Scene.Destroy((SceneObject)o), obj);
            return;
        }

        if (!obj.IsDestroyPending)
        {
            obj.IsDestroyPending = true;
            _destroyQueue.Add(obj);
        }
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsAlive)
        {
            _componentDestroyQueue.Add(component);
        }
    }

    /// <summary>
    /// Copies an object tree with its components. References between objects and components of the
    /// tree point into the copy; references outside the tree (data assets, other objects) are kept.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(template, map);
        var pairs = new List<(Component Source, Component Copy)>();
        CollectComponents(template, map, pairs);
        var fixer = new ReferenceFixer(map);
        foreach (var (_, copy) in pairs)
        {
            fixer.Fix(copy);
        }

        // The copy is built inactive so that no callback sees a half-wired tree.
        var wasActive = template.ActiveSelf;
        root.SetActive(false);
        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays);
        }

        foreach (var (source, copy) in pairs)
        {
            var owner = (SceneObject)map[source.SceneObject];
            owner.AddComponent(copy);
        }

        root.SetActive(wasActive);
        return root;
    }

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Instantiate(template, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return copy;
    }

    private SceneObject CopyTree(SceneObject source, Dictionary<object, object> map)
    {
        var copy = CreateObject(source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActive(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CopyTree(child.SceneObject, map);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }

        return copy;
    }

    private static void CollectComponents(SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        foreach (var c in source.Components)
        {
            if (!c.IsAlive)
            {
                continue;
            }

            var copy = c.CloneForTemplate();
            map[c] = copy;
            pairs.Add((c, copy));
        }

        foreach (var child in source.Transform.Children)
        {
            CollectComponents(child.SceneObject, map, pairs);
        }
    }

    internal void Register(Component c)
    {
        if (c.SceneObject.IsTemplate)
        {
            return;
        }

        _components.Add(c);
        if (c is IUpdatable u)
        {
            _updatables.Add(u);
        }

        if (c is IFixedUpdatable f)
        {
            _fixedUpdatables.Add(f);
        }

        if (c is ILateUpdatable l)
        {
            _lateUpdatables.Add(l);
        }
    }

    internal void QueueStart(Component c)
    {
        if (!_startQueue.Contains(c))
        {
            _startQueue.Add(c);
        }
    }

    /// <summary>Runs first-frame callbacks of the components that became enabled since the last call.</summary>
    internal void RunPendingStarts()
    {
        // A start may enable further components; loop until the queue settles.
        for (var guard = 0; _startQueue.Count > 0 && guard < 64; guard++)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBuffer)
            {
                if (c.Started || !c.IsAlive)
                {
                    continue;
                }

                if (!c.IsActiveAndEnabled)
                {
                    continue; // queued again by its next enable
                }

                c.Started = true;
                Runtime.Guard(c, static c => c.Start()); // a method group would make a delegate per start
            }
        }

        _startBuffer.Clear();
    }

    internal void RunFixedUpdates() => RunEach(_fixedUpdatables, static x => x.FixedUpdate());

    internal void RunUpdates() => RunEach(_updatables, static x => x.Update());

    internal void RunLateUpdates() => RunEach(_lateUpdatables, static x => x.LateUpdate());

    // Components added during the pass wait for the next one.
    private void RunEach<T>(List<T> list, Action<T> step)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var item = list[i];
            if (item is Component { IsActiveAndEnabled: true, Started: true })
            {
                Runtime.Guard(item, step);
            }
        }
    }

    /// <summary>Carries out the destroys requested during the frame.</summary>
    internal void FlushDestroys()
    {
        for (var guard = 0; (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0) && guard < 16; guard++)
        {
            _componentsDestroying.AddRange(_componentDestroyQueue);
            _componentDestroyQueue.Clear();
            foreach (var c in _componentsDestroying)
            {
                c.DestroyNow();
                c.SceneObject.RemoveComponent(c);
                _removedSinceCompact++;
            }

            _componentsDestroying.Clear();
            _destroying.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroying)
            {
                DestroyTree(obj);
                obj.Transform.DetachFromParentSilently();
            }

            _destroying.Clear();
        }

        // Dead entries are skipped by every walk; the lists are swept once enough of them piled up,
        // so a destroy costs its own tree, not the scene.
        if (_removedSinceCompact > 64 && _removedSinceCompact * 4 > _objects.Count)
        {
            Compact();
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        if (!obj.IsAlive)
        {
            return;
        }

        // Scratch ranges instead of copies: a nested destroy uses the part of the list after ours.
        var start = _childScratch.Count;
        _childScratch.AddRange(obj.Transform.Children);
        for (var i = start; i < _childScratch.Count; i++)
        {
            DestroyTree(_childScratch[i].SceneObject);
        }

        _childScratch.RemoveRange(start, _childScratch.Count - start);
        start = _componentScratch.Count;
        _componentScratch.AddRange(obj.Components);
        for (var i = start; i < _componentScratch.Count; i++)
        {
            _componentScratch[i].DestroyNow();
            _removedSinceCompact++;
        }

        _componentScratch.RemoveRange(start, _componentScratch.Count - start);
        obj.MarkDead();
        _removedSinceCompact++;
    }

    private void Compact()
    {
        _removedSinceCompact = 0;
        _objects.RemoveAll(static o => !o.IsAlive);
        _components.RemoveAll(static c => !c.IsAlive);
        _updatables.RemoveAll(static u => !((Component)u).IsAlive);
        _fixedUpdatables.RemoveAll(static u => !((Component)u).IsAlive);
        _lateUpdatables.RemoveAll(static u => !((Component)u).IsAlive);
        _startQueue.RemoveAll(static c => !c.IsAlive);
    }

    /// <summary>Destroys everything at once; used by a scene reload and at shutdown.</summary>
    internal void Unload()
    {
        foreach (var obj in _objects.ToArray())
        {
            if (obj.Transform.Parent is null)
            {
                DestroyTree(obj);
            }
        }

        foreach (var root in _templateRoots)
        {
            DestroyTree(root);
        }

        _templateRoots.Clear();

        _destroyQueue.Clear();
        _componentDestroyQueue.Clear();
        Compact();
        IsUnloaded = true;
    }

    internal List<SceneObject> RentObjectList() => _objectLists.Count > 0 ? _objectLists.Pop() : new List<SceneObject>();

    internal void ReturnObjectList(List<SceneObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }

    internal List<Component> RentComponentList() => _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();

    internal void ReturnComponentList(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
    }

    /// <summary>Points the fields of copied components at the copied tree.</summary>
    private sealed class ReferenceFixer(Dictionary<object, object> map)
    {
        private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

        public void Fix(object target) => FixFields(target, target.GetType());

        private void FixFields(object target, Type type)
        {
            foreach (var field in FieldsOf(type))
            {
                var value = field.GetValue(target);
                if (value is null)
                {
                    continue;
                }

                var fixedValue = FixValue(value);
                if (!ReferenceEquals(fixedValue, value))
                {
                    field.SetValue(target, fixedValue);
                }
            }
        }

        private object FixValue(object value)
        {
            if (map.TryGetValue(value, out var mapped))
            {
                return mapped;
            }

            switch (value)
            {
                case Delegate d:
                    return Rebind(d);
                case string or SceneObject or Transform or Component:
                    return value;
                case Array array when array.GetType().GetElementType() is { IsValueType: false }:
                {
                    var copy = (Array)array.Clone();
                    for (var i = 0; i < copy.Length; i++)
                    {
                        if (copy.GetValue(i) is { } element)
                        {
                            copy.SetValue(FixValue(element), i);
                        }
                    }

                    map[value] = copy;
                    return copy;
                }

                case Array array:
                {
                    var copy = array.Clone();
                    map[value] = copy;
                    return copy;
                }
            }

            var type = value.GetType();
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var source = (System.Collections.IList)value;
                var copy = (System.Collections.IList)Activator.CreateInstance(type, source.Count)!;
                map[value] = copy;
                foreach (var element in source)
                {
                    copy.Add(element is null ? null : FixValue(element));
                }

                return copy;
            }

            if (!type.IsValueType && type.IsDefined(typeof(SerializableAttribute), inherit: false) && value is not DataAsset)
            {
                var copy = MemberwiseCopy(value);
                map[value] = copy;
                FixFields(copy, type);
                return copy;
            }

            return value;
        }

        /// <summary>
        /// A cached method delegate of a copied component would call back into the original; point
        /// it at the copy. Closures cannot be remapped and are kept as they are.
        /// </summary>
        private Delegate Rebind(Delegate d)
        {
            var parts = d.GetInvocationList();
            var changed = false;
            for (var i = 0; i < parts.Length; i++)
            {
                if (parts[i].Target is { } target && map.TryGetValue(target, out var mappedTarget))
                {
                    parts[i] = Delegate.CreateDelegate(parts[i].GetType(), mappedTarget, parts[i].Method);
                    changed = true;
                }
            }

            return changed ? Delegate.Combine(parts)! : d;
        }

        private static readonly MethodInfo CloneMethod =
            typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

        private static object MemberwiseCopy(object value) => CloneMethod.Invoke(value, null)!;

        private static FieldInfo[] FieldsOf(Type type)
        {
            lock (FieldCache)
            {
                if (FieldCache.TryGetValue(type, out var fields))
                {
                    return fields;
                }

                var list = new List<FieldInfo>();
                for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                {
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                                  BindingFlags.DeclaredOnly))
                    {
                        if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string))
                        {
                            list.Add(f);
                        }
                    }
                }

                fields = list.ToArray();
                FieldCache[type] = fields;
                return fields;
            }
        }
    }
}
