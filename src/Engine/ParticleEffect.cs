namespace Engine;

/// <summary>A burst of particles when its object is activated.</summary>
public sealed class ParticleEffect : Component
{
    internal void OnActivated() { }
    internal void Simulate(float dt) { _ = dt; }
}
