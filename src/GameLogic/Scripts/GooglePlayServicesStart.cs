using Events;

/// <summary>
/// Signs the player in to the game services when the scene starts and announces a granted access on the bus.
/// The client may answer on any thread; its answers are handed to the main thread before the game acts on them.
/// </summary>
public class GooglePlayServicesStart : Component
{
    /// <summary>The scene the client's answers are handed to; the latest one created.</summary>
    private static Scene? _scene;

    protected override void Create()
    {
        var app = Scene.App;
        _scene = Scene;
        GPGSIds.Load(app);
        GooglePlayLA.LoadIds();
        GooglePlayLA.App = app;
        GooglePlayLA.Client = app.GameServices;
        try { GooglePlayLA.Client.Activate(); }
        catch (Exception e)
        {
            app.Log.Debug($"game services not activated: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            return;
        }
        LoginGooglePlayGames();
    }

    /// <summary>Authenticates; on success asks for server-side access. No retry.</summary>
    public static void LoginGooglePlayGames()
    {
        var scene = _scene;
        if (scene == null) return;
        try { GooglePlayLA.Client.Authenticate(status => scene.RunOnMainThread(() => Authenticated(scene, status))); }
        catch (Exception e) { Failed(scene, "sign-in", e); }
    }

    private static void Authenticated(Scene scene, SignInStatus status)
    {
        if (scene != _scene) return; // an answer meant for a scene that is gone
        if (status != SignInStatus.Success)
        {
            scene.App.Log.Debug($"game services: sign-in ended with {status}");
            return;
        }
        try { GooglePlayLA.Client.RequestServerSideAccess(true, code => scene.RunOnMainThread(() => AccessGranted(scene, code))); }
        catch (Exception e) { Failed(scene, "server-side access", e); }
    }

    private static void AccessGranted(Scene scene, string code)
    {
        if (scene != _scene) return;
        CallbackServerSideAccess(code);
    }

    /// <summary>Access granted: the menu shows its achievements and leaderboards buttons and loads both ranks. The code is not used.</summary>
    public static void CallbackServerSideAccess(string code)
    {
        _ = code;
        Event.StartEvActivateBtAchieveLead();
        Event.StartEvLoadScoresAll();
    }

    private static void Failed(Scene scene, string what, Exception e) =>
        scene.App.Log.Debug($"game services: {what} failed: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");

    internal static void ResetClassWide() => _scene = null;
}
