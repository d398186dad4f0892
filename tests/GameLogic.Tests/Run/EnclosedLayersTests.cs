using System.Numerics;
using Events;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Run;

/// <summary>Which of the ball's sub-meshes the renderer may leave out: those shut inside an unbroken layer.</summary>
public class EnclosedLayersTests
{
    /// <summary>
    /// Sets one bit for each index, so Bits(1, 3) is binary 1010, which is 10.
    /// </summary>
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
        // the walls between the rind and the next layer touch the rind's edges: within it, so hidden as well
        Assert.Equal(Bits(8, 9, 10, 11, 12, 13, 14), hidden & Bits(8, 9, 10, 11, 12, 13, 14));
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
        // the walls under the hole show; those within the next layer, which is still whole, stay hidden
        Assert.Equal(0UL, hidden & Bits(8));
        Assert.Equal(Bits(9, 10, 11, 12, 13, 14), hidden & Bits(9, 10, 11, 12, 13, 14));

        CreatePlayer.GamePlayerRestart();
        analysis.Refresh();
        Assert.Equal(Bits(1, 2, 3, 4, 5, 6, 7), Hidden(analysis, renderer, game, game.Camera.Position) & Bits(1, 2, 3, 4, 5, 6, 7));
    }

    [Fact]
    public void Nothing_is_hidden_from_an_eye_at_or_inside_the_rind()
    {
        var (analysis, renderer, game) = Ball();
        // No mask here: from the ball's centre not a single sub-mesh may be reported.
        Assert.Equal(0UL, Hidden(analysis, renderer, game, game.Ball.Position));
    }
}

/// <summary>A part that touches a shell from inside is hidden only where the shell's solid is sure to hold it.</summary>
public class TouchingInsideTests
{
    private static readonly Vector3[] CubeCorners =
    [
        new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1),
        new(-1, -1, 1), new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1),
    ];

    // the cube's six faces as corner numbers around each; the top (y = 1) last, so a dent can replace it
    private static readonly int[][] Faces =
        [[0, 1, 2, 3], [4, 5, 6, 7], [0, 1, 5, 4], [3, 0, 4, 7], [1, 2, 6, 5], [3, 2, 6, 7]];

    /// <summary>
    /// A closed cube (its top pushed down to a point at <paramref name="topCentreY"/> when below 1, so the shell
    /// stays closed and faces outward but is no longer convex), and one inner triangle as sub-mesh 1 on vertices
    /// of its own.
    /// </summary>
    private static Mesh Shape(float topCentreY, Vector3 a, Vector3 b, Vector3 c)
    {
        var positions = new List<Vector3>(CubeCorners);
        var shell = new List<int>();
        void Triangle(int i, int j, int k)
        {
            Vector3 pa = positions[i], pb = positions[j], pc = positions[k];
            // a front face's cross(b − a, c − a) points away from the centre
            if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), pa + pb + pc) < 0f) (j, k) = (k, j);
            shell.Add(i); shell.Add(j); shell.Add(k);
        }
        for (int f = 0; f < Faces.Length; f++)
        {
            var q = Faces[f];
            if (f == Faces.Length - 1 && topCentreY < 1f)
            {
                positions.Add(new Vector3(0f, topCentreY, 0f));
                int centre = positions.Count - 1;
                for (int e = 0; e < 4; e++) Triangle(q[e], q[(e + 1) % 4], centre);
            }
            else { Triangle(q[0], q[1], q[2]); Triangle(q[0], q[2], q[3]); }
        }
        int first = positions.Count;
        positions.Add(a); positions.Add(b); positions.Add(c);
        var mesh = new Mesh("touching");
        mesh.SetVertices(positions.ToArray());
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(shell.ToArray(), 0);
        mesh.SetTriangles([first, first + 1, first + 2], 1);
        return mesh;
    }

    public static TheoryData<string, float, Vector3, Vector3, Vector3, bool> Cases => new()
    {
        // two corners on the cube's top corners, one at the centre: within the solid, touching its top
        { "a wall from a convex shell's edge to its middle", 1f, new(-1, 1, -1), new(1, 1, 1), Vector3.Zero, true },
        { "the same wall under a dented top, where its edge runs above the dent", 0.5f, new(-1, 1, -1), new(1, 1, 1), Vector3.Zero, false },
        { "a corner inside the solid but outside the clear ball and on no corner of the shell", 1f, new(-1, 1, -1), new(1, 1, -1), new(0, 0.9f, 0.9f), false },
        { "a corner outside the shell", 1f, new(-1, 1, -1), new(1, 1, 1), new(0, 0, 1.5f), false },
        { "wholly in the clear ball", 1f, new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0, 0.5f, 0), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_inner_part_is_hidden_only_within_a_convex_shell(string what, float topCentreY, Vector3 a, Vector3 b, Vector3 c, bool hidden)
    {
        var analysis = new EnclosedSubMeshes(Shape(topCentreY, a, b, c));
        analysis.Refresh();
        ulong bits = analysis.Hidden(new Vector3(0.3f, 4f, -6f), Matrix4x4.Identity, 0.05f, []);
        Assert.True(hidden == ((bits & 2UL) != 0), what);
        Assert.Equal(0UL, bits & 1UL);
    }
}
