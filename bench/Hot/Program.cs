using BenchmarkDotNet.Running;

// The hot paths under BenchmarkDotNet: one obstacle ray against the ball's mesh (the engine's tree beside
// Jitter2's own ray cast over the same triangles), one obstacle's grid of rays cast one by one and at once, the
// scene's start with the ball's build, one obstacle's striking step and one steady frame of the full scene.
//   dotnet run -c Release --project bench/Hot -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(RayBenchmarks).Assembly).Run(args);
