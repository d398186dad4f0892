
namespace GameLogic.Tests.Engine;

/// <summary>
/// What a sub-mesh's change ranges promise a reader that keeps its own copy of the list: every position that
/// differs from its copy lies in the range it is given, whatever it missed in between.
/// </summary>
public class MeshChangeRangeTests
{
    /// <summary>A reader as the tree and the renderer are: a copy of one list and the version it was taken at.</summary>
    private sealed class Reader(Mesh mesh, int subMesh)
    {
        public int[] Copy = mesh.GetIndices(subMesh).ToArray();
        public int Version = mesh.GetSubMeshVersion(subMesh);
        public int WholeReads;

        /// <summary>Catches up through the range alone and checks that nothing outside it had changed.</summary>
        public (int start, int end) CatchUp()
        {
            var now = mesh.GetIndices(subMesh);
            if (!mesh.TryGetChangedRange(subMesh, Version, out int start, out int end) || now.Length != Copy.Length)
            {
                WholeReads++;
                Copy = now.ToArray();
                Version = mesh.GetSubMeshVersion(subMesh);
                return (0, now.Length);
            }
            Assert.InRange(start, 0, end);
            Assert.InRange(end, start, now.Length);
            for (int i = 0; i < now.Length; i++)
                if (i < start || i >= end) Assert.True(now[i] == Copy[i], $"position {i} changed outside [{start}, {end})");
            now[start..end].CopyTo(Copy.AsSpan(start));
            Version = mesh.GetSubMeshVersion(subMesh);
            return (start, end);
        }
    }

    private static Mesh MeshWith(params int[][] lists)
    {
        var mesh = new Mesh { SubMeshCount = lists.Length };
        for (int s = 0; s < lists.Length; s++) mesh.SetTriangles(lists[s], s);
        return mesh;
    }

    [Fact]
    public void Two_readers_that_look_at_different_times_each_get_every_change_they_missed()
    {
        var random = new Random(5);
        var list = Enumerable.Range(1, 600).ToArray();
        var mesh = MeshWith(list, [1, 2, 3]);
        var often = new Reader(mesh, 0);
        var seldom = new Reader(mesh, 0);
        for (int step = 0; step < 400; step++)
        {
            // a few entries here and there, as a strike writes them, through both ways of writing a list
            int at = random.Next(list.Length - 8), count = 1 + random.Next(8);
            for (int i = at; i < at + count; i++) list[i] = random.Next(4) == 0 ? list[i] : random.Next(1000);
            if (step % 2 == 0) mesh.SetTriangles(list, 0);
            else mesh.SetIndices(0, at, list.AsSpan(at, count));

            often.CatchUp();
            if (step % 11 == 0) seldom.CatchUp();
            Assert.Equal(list, often.Copy);
        }
        seldom.CatchUp();
        Assert.Equal(list, seldom.Copy);
        // the other sub-mesh was never touched
        Assert.True(mesh.TryGetChangedRange(1, mesh.GetSubMeshVersion(1), out int s1, out int e1) && s1 == e1);
        Assert.Equal(0, often.WholeReads);
        Assert.Equal(0, seldom.WholeReads);
    }

    public static TheoryData<string, int[], int, int> RangeCases => new()
    {
        // what was written, as a list of the same length or a part of it, and the range that must come back
        { "one entry", [0, 0, 0, 4, 5, 6, 7, 8, 9], 0, 3 },
        { "first and last", [9, 2, 3, 4, 5, 6, 7, 8, 1], 0, 9 },
        { "a middle run", [1, 2, 3, 0, 0, 6, 7, 8, 9], 3, 5 },
        { "the same list", [1, 2, 3, 4, 5, 6, 7, 8, 9], 0, 0 },
        { "a shorter list", [1, 2, 3], 0, 3 },
        { "a longer list", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], 0, 12 },
    };

    [Theory]
    [MemberData(nameof(RangeCases))]
    public void The_range_spans_the_first_to_the_last_difference_and_a_new_length_is_all_new(string what, int[] written, int start, int end)
    {
        var mesh = MeshWith([1, 2, 3, 4, 5, 6, 7, 8, 9]);
        int since = mesh.GetSubMeshVersion(0);
        mesh.SetTriangles(written, 0);
        Assert.True(mesh.TryGetChangedRange(0, since, out int s, out int e), what);
        Assert.Equal((start, end), (s, e));
        Assert.Equal(start == end ? since : since + 1, mesh.GetSubMeshVersion(0));
        Assert.Equal(written, mesh.GetIndices(0).ToArray());
    }

    [Fact]
    public void Writing_part_of_a_list_changes_that_part_only_and_refuses_to_reach_past_its_end()
    {
        var mesh = MeshWith([1, 2, 3, 4, 5, 6, 7, 8, 9]);
        int since = mesh.GetSubMeshVersion(0);
        mesh.SetIndices(0, 3, [4, 0, 0, 7]);
        Assert.Equal([1, 2, 3, 4, 0, 0, 7, 8, 9], mesh.GetIndices(0).ToArray());
        Assert.True(mesh.TryGetChangedRange(0, since, out int s, out int e));
        Assert.Equal((4, 6), (s, e));

        int version = mesh.GetSubMeshVersion(0);
        mesh.SetIndices(0, 4, [0, 0]); // what is there already
        Assert.Equal(version, mesh.GetSubMeshVersion(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices(0, 7, [1, 2, 3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices(0, -1, [1]));
        Assert.Equal([1, 2, 3, 4, 0, 0, 7, 8, 9], mesh.GetIndices(0).ToArray());
    }

    [Fact]
    public void A_reader_too_far_behind_or_ahead_is_told_to_read_the_whole_list()
    {
        var list = Enumerable.Range(1, 100).ToArray();
        var mesh = MeshWith(list);
        var reader = new Reader(mesh, 0);
        for (int k = 0; k < Mesh.RememberedChanges; k++)
        {
            list[k] = -k - 1;
            mesh.SetTriangles(list, 0);
        }
        // just within what is remembered
        Assert.Equal((0, Mesh.RememberedChanges), reader.CatchUp());
        Assert.Equal(0, reader.WholeReads);

        for (int k = 0; k <= Mesh.RememberedChanges; k++)
        {
            list[50] = k;
            mesh.SetTriangles(list, 0);
        }
        reader.CatchUp();
        Assert.Equal(1, reader.WholeReads);
        Assert.False(mesh.TryGetChangedRange(0, mesh.GetSubMeshVersion(0) + 1, out _, out _));
        Assert.False(mesh.TryGetChangedRange(0, int.MinValue, out _, out _));
    }

    [Fact]
    public void A_sub_mesh_dropped_and_added_again_or_cleared_is_never_taken_as_unchanged()
    {
        var mesh = MeshWith([1, 2, 3], [4, 5, 6]);
        int second = mesh.GetSubMeshVersion(1);
        mesh.SubMeshCount = 1;
        mesh.SubMeshCount = 2;
        Assert.False(mesh.TryGetChangedRange(1, second, out int s, out int e) && s == e);

        int first = mesh.GetSubMeshVersion(0);
        mesh.Clear();
        mesh.SetTriangles([1, 2, 3], 0);
        Assert.True(mesh.TryGetChangedRange(0, first, out s, out e));
        Assert.Equal((0, 3), (s, e));
    }
}
