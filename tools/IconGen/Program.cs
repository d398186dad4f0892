using GameLogic.SceneContent;
using IconGen;

// Draws the game's icon with the game's own art code and writes what the packages take:
// rollingball-SIZE.png for each size, rollingball.ico (Windows) and rollingball.icns (macOS).
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: IconGen OUTPUT_DIR");
    return 2;
}
string dir = args[0];
try
{
    Directory.CreateDirectory(dir);
    var pngs = new Dictionary<int, byte[]>();
    foreach (int size in GameArt.AppIconSizes)
    {
        var level = GameArt.AppIcon(size).Levels[0];
        pngs[size] = PngFile.Encode(level.Width, level.Height, level.Rgba);
        File.WriteAllBytes(Path.Combine(dir, $"rollingball-{size}.png"), pngs[size]);
    }
    var icoImages = new List<(int, byte[])>();
    foreach (var (size, png) in pngs)
        if (size <= 256) icoImages.Add((size, png));
    File.WriteAllBytes(Path.Combine(dir, "rollingball.ico"), IconFiles.Ico(icoImages));
    File.WriteAllBytes(Path.Combine(dir, "rollingball.icns"), IconFiles.Icns(pngs));
    Console.WriteLine($"icons: {pngs.Count} PNGs ({string.Join(", ", pngs.Keys)} px), rollingball.ico, rollingball.icns in {Path.GetFullPath(dir)}");
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"IconGen: cannot write {dir}: {e.Message}");
    return 1;
}
