
namespace Desktop.GameServices;

/// <summary>
/// How the desktop's platform services reach the game from their worker threads: log lines and callbacks are
/// handed to the scene's main thread once a scene is attached. Before that (or in a test without a scene) they run
/// where they are, under a lock, so the log is never written from two threads at once.
/// </summary>
internal sealed class SceneHandOff
{
    private readonly AppServices _app;
    private readonly object _gate = new();
    private Scene? _scene;

    public SceneHandOff(AppServices app) => _app = app;

    public Scene? Scene => Volatile.Read(ref _scene);

    public void Attach(Scene scene) => Volatile.Write(ref _scene, scene);

    /// <summary>Runs <paramref name="work"/> on the main thread (next frame), or at once when there is no scene.</summary>
    public void Run(Action work)
    {
        var scene = Scene;
        if (scene != null)
        {
            scene.RunOnMainThread(work);
            return;
        }
        lock (_gate) work();
    }

    public void Error(string message) => Run(() => _app.Log.Error(message));
    public void Debug(string message) => Run(() => _app.Log.Debug(message));
}
