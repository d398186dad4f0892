using System.Diagnostics;
using GameLogic.SceneContent;

// The per-frame cost of the game's own work, headless: the real scene at 60 frames a second with the ball
// weaving across the road. Prints the median and 99th percentile of a frame and the bytes a steady frame allocates.
if (args.Length > 0 && args[0] == "attack")
{
    AttackCost.Run(args.Length > 1 ? int.Parse(args[1]) : 2000);
    return;
}
if (args.Length > 0 && args[0] == "lift")
{
    LiftCost.Run();
    return;
}
if (args.Length > 0 && args[0] == "gameover")
{
    bool warm = args.Contains("warm");
    GameOverCost.Run(warm);
    if (args.Contains("twice")) GameOverCost.Run(warm);
    return;
}
if (args.Length > 0 && args[0] == "casts")
{
    CastCost.Run(args.Length > 1 ? int.Parse(args[1]) : 2000, args.Length > 2 ? int.Parse(args[2]) : 0);
    return;
}
if (args.Length > 0 && args[0] == "least")
{
    Profile.Least(args.Length > 1 ? int.Parse(args[1]) : 3000, args.Length > 2 ? int.Parse(args[2]) : 4, args.Length > 3 ? int.Parse(args[3]) : 5);
    return;
}
if (args.Length > 0 && args[0] == "profile")
{
    Profile.Run(args.Length > 1 ? int.Parse(args[1]) : 5000, args.Length > 2 ? int.Parse(args[2]) : 0, args.Contains("paced"));
    return;
}
int nearObstacles = args.Length > 2 ? int.Parse(args[2]) : 0;
int frames = args.Length > 0 ? int.Parse(args[0]) : 5000;
int runs = args.Length > 1 ? int.Parse(args[1]) : 5;
// "paced": each frame starts 1/60 s after the one before, as in the window, rather than straight after it
bool paced = args.Contains("paced");
var medians = new List<double>();
var p99s = new List<double>();
long allocated = 0;
for (int run = 0; run < runs; run++)
{
    var scene = new Scene(run + 1) { ScreenWidth = 1080, ScreenHeight = 1920 };
    var main = MainScene.Build(scene);
    scene.Start();
    BeginRun(main);
    void Steer(int frame) => Weave.Steer(scene, frame);
    for (int i = 0; i < 1200; i++) { Steer(i); scene.Tick(1f / 60f); }
    // obstacles held level with the ball, striking it as long as they can
    var near = HeldObstacles.Take(nearObstacles);
    var times = new double[frames];
    // the ball's restart between frames keeps the attack going; it is timed apart, as in the game it is a frame of
    // its own with nothing striking
    var restarts = new List<double>();
    long before = GC.GetAllocatedBytesForCurrentThread();
    int textChanges = 0, allocatingFramesWithoutText = 0, lateAllocatingFrames = 0;
    long lateBytes = 0;
    for (int i = 0; i < frames; i++)
    {
        Steer(1200 + i);
        if (near.Count > 0 && i % 6 == 0)
        {
            // keep them level with the ball, and the ball whole, so the attack never runs out
            long r0 = Stopwatch.GetTimestamp();
            CreatePlayer.GamePlayerRestart();
            restarts.Add(Stopwatch.GetElapsedTime(r0).TotalMicroseconds);
            HeldObstacles.Place(near, i);
        }
        int textVersion = TextVersions(main);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        scene.Tick(1f / 60f);
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        if (paced) Pacing.WaitUntil(t0 + Stopwatch.Frequency / 60);
        bool changed = TextVersions(main) != textVersion;
        if (changed) textChanges++;
        else if (GC.GetAllocatedBytesForCurrentThread() != a0)
        {
            allocatingFramesWithoutText++;
            // after the first minute of play (60 frames a second) nothing may allocate but a changed text
            if (1200 + i >= 3600)
            {
                lateAllocatingFrames++;
                lateBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
        }
    }
    allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    if (RayFromPlayer.PlayerDestroyed) Console.WriteLine("  (the ball was destroyed during the run)");
    Console.WriteLine($"  a text changed in {textChanges} frames; frames that allocated without a text change: {allocatingFramesWithoutText}, of them after the first minute: {lateAllocatingFrames} ({lateBytes} bytes)");
    if (restarts.Count > 0) Console.WriteLine($"  the ball's restart between frames: median {restarts.Order().ElementAt(restarts.Count / 2):F1} us over {restarts.Count}");
    var late = times[(frames / 5)..];
    Array.Sort(late);
    Console.WriteLine($"  the last 80 % of the frames: median {late[late.Length / 2]:F1} us, p99 {late[(int)(late.Length * 0.99)]:F1} us");
    Array.Sort(times);
    medians.Add(times[frames / 2]);
    p99s.Add(times[(int)(frames * 0.99)]);
    Console.WriteLine($"run {run + 1}: median {times[frames / 2]:F1} us, p99 {times[(int)(frames * 0.99)]:F1} us, allocated {allocated} bytes over {frames} frames");
}
medians.Sort();
p99s.Sort();
Console.WriteLine($"with {nearObstacles} obstacles held at the ball: frame cost over {runs} runs of {frames} frames: median of medians {medians[runs / 2]:F1} us, median p99 {p99s[runs / 2]:F1} us; last run allocated {allocated / (double)frames:F1} bytes/frame");

// sleeps most of the way, then spins, so the next frame starts on time to within a few microseconds
// a text that changes builds its string; these are the texts a run changes
static int TextVersions(MainScene main) =>
    main.DistanceText.TextVersion + main.LeftUntilMaxText.TextVersion + main.GoldText.TextVersion
    + main.GoldPopupText.TextVersion + main.ShieldTimeText.TextVersion;

// the game starts in its menu: a run begins as the play button begins it
static void BeginRun(MainScene main) => main.Play();
