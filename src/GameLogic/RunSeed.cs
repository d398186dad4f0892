namespace GameLogic;

/// <summary>
/// Every run draws from a random stream of its own, seeded when it begins (the first play of a scene, each
/// restart), so what a run meets depends on the world it starts in and its own seed, never on what the session
/// drew before it. The seeds come from the scene's seed and the run's number: a session started from a given seed
/// (a test's, the soak's, the day's road) gives its runs the same seeds on every machine, and the day's first run
/// is seeded with the day's own seed.
/// </summary>
public static class RunSeed
{
    /// <summary>Runs begun in this scene.</summary>
    public static int Runs { get; private set; }
    private static int _sceneSeed;

    internal static void ResetClassWide()
    {
        Runs = 0;
        _sceneSeed = 0;
    }

    /// <summary>A run begins: the scene's stream is seeded with the run's own seed.</summary>
    public static void BeginRun(Scene scene)
    {
        if (Runs == 0) _sceneSeed = scene.Random.Seed;
        Runs++;
        scene.Random.Reseed(For(_sceneSeed, Runs));
    }

    /// <summary>The seed of run <paramref name="run"/> (1 for the first) of a scene seeded with <paramref name="sceneSeed"/>.</summary>
    public static int For(int sceneSeed, int run)
    {
        if (run <= 1) return sceneSeed;
        // a split-mix step over the two: runs next to each other get unrelated streams
        ulong z = unchecked((ulong)(uint)sceneSeed << 32 | (uint)run) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return unchecked((int)(z ^ (z >> 31)));
    }
}
