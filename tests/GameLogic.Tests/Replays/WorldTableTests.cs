using System.Numerics;
using System.Runtime.InteropServices;
using GameLogic.Replays;
using GameLogic.SceneContent;

namespace GameLogic.Tests.Replays;

/// <summary>
/// A world leaves out the big tables that still hold what they held when the scene started; one changed since, by
/// however little, must be written, or the replay's scene keeps its own table as built.
/// </summary>
public class WorldTableTests
{
    private static Scene Started()
    {
        var scene = new Scene(3, new AppServices()) { ScreenWidth = 540, ScreenHeight = 960 };
        MainScene.Build(scene);
        scene.Start();
        return scene;
    }

    /// <summary>The first mesh drawn in the world that is big enough to be left out while as built.</summary>
    private static Vector3[] Table(Scene scene)
    {
        foreach (var o in scene.Objects)
            if (o.GetComponent<MeshRenderer>()?.Mesh is { Vertices.Length: >= 8 } mesh) return mesh.Vertices;
        throw new Xunit.Sdk.XunitException("no mesh in the scene");
    }

    // Float k of the table lies in 64-bit word k / 2; an odd k is that word's top bit when its sign flips.
    [Theory]
    [InlineData(new[] { 1 })]         // the top bit of one word
    [InlineData(new[] { 1, 3 })]      // the top bits of two neighbouring words
    [InlineData(new[] { 3, 9 })]      // the top bits of two words apart
    [InlineData(new[] { 0, 1, 2, 3 })] // two whole words
    [InlineData(new[] { 20 })]        // one float in the middle
    public void A_table_changed_since_the_start_reaches_the_replays_scene_as_it_is_now(int[] negated)
    {
        var scene = Started();
        var start = WorldState.Mark(scene);
        var table = Table(scene);
        var floats = MemoryMarshal.Cast<Vector3, float>(table.AsSpan());
        foreach (int k in negated) floats[k] = -floats[k];
        var expected = MemoryMarshal.AsBytes(table.AsSpan()).ToArray();

        var world = WorldState.Capture(scene, start);
        var replay = Started();
        WorldState.Apply(replay, world);

        Assert.Equal(expected, MemoryMarshal.AsBytes(Table(replay).AsSpan()).ToArray());
    }

    [Fact]
    public void A_table_still_as_built_is_left_out_and_the_replays_scene_keeps_its_own()
    {
        var scene = Started();
        var start = WorldState.Mark(scene);
        var built = MemoryMarshal.AsBytes(Table(scene).AsSpan()).ToArray();

        var leftOut = WorldState.Capture(scene, start);
        var whole = WorldState.Capture(scene);
        Assert.True(leftOut.Length < whole.Length / 2, $"{leftOut.Length} bytes with the start noted, {whole.Length} without");

        var replay = Started();
        WorldState.Apply(replay, leftOut);
        Assert.Equal(built, MemoryMarshal.AsBytes(Table(replay).AsSpan()).ToArray());
    }
}
