namespace TrioSplash.Engine;

/// <summary>
/// Named places for objects that a game reaches "from anywhere": one registry per scene (gone with the scene
/// at a reload) and one per runtime (for the whole game). What the game would keep in static fields lives
/// here, so two games in one process never see each other's.
/// </summary>
public sealed class Registry
{
    private readonly Dictionary<object, object> _items = new();

    /// <summary>The object kept under the key, or null.</summary>
    public T? Get<T>(object key) where T : class => _items.TryGetValue(key, out var item) ? item as T : null;

    /// <summary>Keeps the object under the key; null removes what was there.</summary>
    public void Set(object key, object? item)
    {
        if (item is null)
        {
            _items.Remove(key);
        }
        else
        {
            _items[key] = item;
        }
    }

    /// <summary>The object kept under the key, made and kept on first use.</summary>
    public T GetOrAdd<T>(object key, Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (Get<T>(key) is { } item)
        {
            return item;
        }

        item = create();
        _items[key] = item;
        return item;
    }
}
