/*
 * Ties a named node to its scene, its transform and a list of components. Parent and child links
 * live in Transform, so hierarchy searches walk its children and come back through their Object.
 * Effective activity is cached here: SetActive and a parent change reported by Transform both lead
 * to RefreshActive, which pushes a changed result down the subtree. Layer changes, new components
 * and activations are passed on to the scene or its physics.
 */
namespace Engine.Core;

/// <summary>An object of the scene: name, tag, layer, own active flag, transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        // Comes last so that Register receives an object whose name, scene and transform are
        // already set.
        scene.Register(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Scene Scene { get; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    private int _layer;
    /// <summary>Physics and render layer, 0–31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // The unsigned cast catches negatives too: -1 becomes 4294967295, which exceeds 31.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value));
            if (value == _layer) return;
            int old = _layer;
            _layer = value;
            // Runs after the store, so the new layer is readable here and the old one travels as
            // an argument.
            Scene.Physics.OnLayerChanged(this, old);
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active in the scene: its own flag and every ancestor's are on.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public SceneObject? Parent => Transform.Parent?.Object;

    public void SetParent(SceneObject? parent, bool keepWorld = false) => Transform.SetParent(parent?.Transform, keepWorld);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Object.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends without clearing the list, own components before those of the children.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.GetComponentsInChildren(into);
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child.Object.Name == name) return child.Object;
            var deeper = child.Object.Find(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    internal void OnParentChanged() => RefreshActive();

    private void RefreshActive()
    {
        // With its own flag on under an inactive parent this gives false; a root depends on its
        // own flag alone.
        bool now = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        // Children depend on this object only through ActiveInHierarchy, so an unchanged value
        // ends the walk here.
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (now) Scene.OnObjectActivated(this);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.RefreshActive();
    }

    public override string ToString() => Name;
}
