using System.Numerics;
using Events;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Run;

/// <summary>Which of the ball's sub-meshes the renderer may leave out: those shut inside an unbroken layer.</summary>
public class EnclosedLayersTests
{
    private static ulong Bits(params int[] subs) => subs.Aggregate(0UL, (m, s) => m | 1UL << s);

    private static (EnclosedSubMeshes analysis, MeshRenderer renderer, GameHarness game) Ball()
    {
        var game = new GameHarness(seed: 3);
        MenuButton.MenuActive = true;
        game.Tick(2);
        var renderer = game.Main.Ball.GetComponent<MeshRenderer>()!;
        Assert.True(EnclosedSubMeshes.Applies(renderer.Mesh!));
        var analysis = new EnclosedSubMeshes(renderer.Mesh!);
        analysis.Refresh();
        return (analysis, renderer, game);
    }

    private static ulong Hidden(EnclosedSubMeshes analysis, MeshRenderer renderer, GameHarness game, Vector3 eye) =>
        analysis.Hidden(eye, game.Ball.LocalToWorld, 0.05f, renderer.Materials);

    [Fact]
    public void Under_a_whole_rind_every_inner_layer_is_hidden_but_the_rind_is_drawn()
    {
        var (analysis, renderer, game) = Ball();
        ulong hidden = Hidden(analysis, renderer, game, game.Camera.Position);
        Assert.Equal(0UL, hidden & Bits(0));
        Assert.Equal(Bits(1, 2, 3, 4, 5, 6, 7), hidden & Bits(1, 2, 3, 4, 5, 6, 7));
    }

    [Fact]
    public void A_hole_in_the_rind_shows_the_next_layer_and_keeps_hiding_what_that_layer_encloses()
    {
        var (analysis, renderer, game) = Ball();
        CreatePlayer.UpdateTriangles(0);
        Event.StartEvUpdateSphereMesh();
        analysis.Refresh();
        ulong hidden = Hidden(analysis, renderer, game, game.Camera.Position);
        Assert.Equal(0UL, hidden & Bits(0, 1));
        Assert.Equal(Bits(2, 3, 4, 5, 6, 7), hidden & Bits(2, 3, 4, 5, 6, 7));

        CreatePlayer.GamePlayerRestart();
        analysis.Refresh();
        Assert.Equal(Bits(1, 2, 3, 4, 5, 6, 7), Hidden(analysis, renderer, game, game.Camera.Position) & Bits(1, 2, 3, 4, 5, 6, 7));
    }

    [Fact]
    public void Nothing_is_hidden_from_an_eye_at_or_inside_the_rind()
    {
        var (analysis, renderer, game) = Ball();
        Assert.Equal(0UL, Hidden(analysis, renderer, game, game.Ball.Position));
    }
}
