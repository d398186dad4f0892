/*
 * Checks that triangle numbers reported by physics rays agree with the ball's own numbering by
 * layer. One ray strikes the outer layer, the struck triangle is removed, and the same ray must
 * then pass through the hole to a deeper layer. The second hit's number is turned back into mesh
 * corners to show that it names the triangle really struck.
 */
using System.Numerics;
using Events;
using GameLogic.SceneContent;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Run;

public class BallRayTests
{
    [Fact]
    public void A_ray_through_a_hole_in_the_ball_hits_the_next_layer_with_its_own_triangle_number()
    {
        var game = new GameHarness(seed: 8);
        MenuButton.MenuActive = true;
        game.Tick(2);
        var physics = game.Scene.Physics;
        int mask = 1 << Layers.Ball;
        var ball = game.Ball.Position;
        // from in front of the ball, aimed at its centre, as an obstacle's ray goes
        var origin = ball + new Vector3(0.01f, 0.03f, 0.6f);
        var dir = Vector3.Normalize(ball - origin);
        Assert.True(physics.Raycast(origin, dir, out var first, 2f, mask));
        Assert.IsType<MeshCollider>(first.Collider);
        int perLayer = CreatePlayer._templateTriangles.Length / 3;
        Assert.Equal(0, CreatePlayer.GetNumLayer(first.TriangleIndex));
        Assert.True(CreatePlayer.CheckTrianglesActive(first.TriangleIndex));

        CreatePlayer.UpdateTriangles(first.TriangleIndex);
        Event.StartEvUpdateSphereMesh();
        Assert.False(CreatePlayer.CheckTrianglesActive(first.TriangleIndex));

        Assert.True(physics.Raycast(origin, dir, out var second, 2f, mask));
        // The margin rules out a second hit on the surface just removed.
        Assert.True(second.Distance > first.Distance + 0.01f);
        int t = second.TriangleIndex;
        Assert.InRange(CreatePlayer.GetNumLayer(t), 1, 7);
        Assert.True(CreatePlayer.CheckTrianglesActive(t));
        // the number counts over all sub-meshes in order: layer f's triangles follow f whole layers
        int layer = CreatePlayer.GetNumLayer(t);
        // With 100 triangles a layer, say, t = 230 is layer 2, local 30, whose corners are entries
        // 90 to 92 of that layer's list.
        int local = t - layer * perLayer;
        var list = CreatePlayer._subMeshesTriangles[layer];
        var mesh = game.Main.Ball.GetComponent<MeshRenderer>()!.Mesh!;
        Vector3 a = mesh.Vertices[list[3 * local]], b = mesh.Vertices[list[3 * local + 1]], c = mesh.Vertices[list[3 * local + 2]];
        // Mesh vertices are in the ball's local space, so the world hit point is brought there
        // before measuring its distance from the plane.
        var hitLocal = game.Ball.InverseTransformPoint(second.Point);
        // the hit point lies in that very triangle's plane
        var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        Assert.True(MathF.Abs(Vector3.Dot(hitLocal - a, normal)) < 1e-3f);
    }
}
