/*
 * Checks that a raycast finds a collider by the layer its object has now, even when that layer was
 * set after the collider was added, and no longer by the layer it left.
 */
using System.Numerics;

namespace GameLogic.Tests.EngineCore;

public class LayerMaskTests
{
    [Theory]
    [InlineData(3, 1 << 3, true)]
    [InlineData(3, 1 << 4, false)]
    [InlineData(31, 1 << 31, true)]
    [InlineData(0, PhysicsWorld.AllLayers, true)]
    public void A_collider_moved_to_another_layer_is_found_on_that_layer_only(int layer, int mask, bool hit)
    {
        var scene = new Scene();
        var box = scene.CreateObject("box");
        box.AddComponent(new BoxCollider { Size = Vector3.One });
        box.Layer = 7;
        box.Layer = layer; // set after the collider was added
        scene.Start();
        bool found = scene.Physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out var h, 10f, mask);
        Assert.Equal(hit, found);
        // The unit box begins at z = -0.5 and the ray starts at -5, so it travels 4.5.
        if (hit) Assert.Equal(4.5f, h.Distance, 4);
        // and no longer on the layer it left
        Assert.False(scene.Physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out _, 10f, 1 << 7));
    }
}
