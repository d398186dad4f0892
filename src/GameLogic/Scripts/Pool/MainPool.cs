
namespace Pool;

/// <summary>
/// Copies of one template, made up front under one container. A position in the list never changes, so it is a
/// stable identity; an element is free exactly when its own active flag is off.
/// </summary>
public class MainPool
{
    private readonly ObjectTemplate _template;
    private readonly SceneObject _container;
    private List<SceneObject> _pool = new();

    public MainPool(ObjectTemplate template, int count, SceneObject container)
    {
        _template = template;
        _container = container;
        CreatePool(count);
    }

    internal int Count => _pool.Count;
    /// <summary>The object its elements are made under.</summary>
    internal SceneObject Container => _container;

    internal void CreatePool(int count)
    {
        _pool = new List<SceneObject>(count);
        for (int i = 0; i < count; i++) CreateObject(false);
    }

    internal SceneObject CreateObject(bool isActiveByDefault)
    {
        var element = _template.Instantiate(_container.Scene, _container, isActiveByDefault);
        _pool.Add(element);
        return element;
    }

    internal bool HasFreeElement(out SceneObject? element)
    {
        for (int i = 0; i < _pool.Count; i++)
        {
            var candidate = _pool[i];
            if (candidate.ActiveSelf) continue;
            candidate.SetActive(true);
            element = candidate;
            return true;
        }
        element = null;
        return false;
    }

    /// <summary>The lowest free element, now active; a new active copy at the end when none is free.</summary>
    public SceneObject GetFreeElement() => HasFreeElement(out var element) ? element! : CreateObject(true);

    public void OffAllElement()
    {
        for (int i = 0; i < _pool.Count; i++)
            if (_pool[i].ActiveSelf) _pool[i].SetActive(false);
    }

    /// <summary>The element at a position, as it is.</summary>
    public SceneObject GetOneElement(byte id) => _pool[id];

    /// <summary>The element's position cut to 8 bits; 255 for an object of another pool.</summary>
    public byte FindIndexElement(SceneObject element) => (byte)_pool.IndexOf(element);
}
