namespace Engine.Core;

/// <summary>
/// A stored object from which copies are made. Each copy is built afresh by the template's factory,
/// so copies share nothing but what the factory chooses to share (meshes, materials).
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<Scene, SceneObject> _build;

    public ObjectTemplate(string name, Func<Scene, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Makes a copy under the given parent (or at the root), with its own active flag as given.</summary>
    public SceneObject Instantiate(Scene scene, SceneObject? parent = null, bool active = true)
    {
        // an inactive copy never runs its creation step until it is first switched on
        return scene.BuildWithoutCreation(_build, parent, active);
    }
}
