namespace GameLogic;

/// <summary>
/// Class-wide game values live for the whole process. A new scene starts from their initial values:
/// the scene builder calls <see cref="ResetAll"/> before it lays anything out. Each class puts back its own
/// values in its ResetClassWide, next to where they are declared; this calls each of those once.
/// </summary>
public static class ClassWide
{
    public static void ResetAll()
    {
        Events.Event.ResetAll();
        MenuButton.ResetClassWide();
        GooglePlayLA.ResetClassWide(); // with the service ids
        GooglePlayServicesStart.ResetClassWide();
        Analytics.GameAnalytics.ResetClassWide();
        RayFromPlayer.ResetClassWide();
        CreatePlayer.ResetClassWide();
        PlayerRepairMove.ResetClassWide();
        ButtonRestartGameHoldDown.ResetClassWide();
        Shield.ResetClassWide();
        ShopMoney.ResetClassWide();
        TimerAdv.ResetClassWide();
        AdMob.ResetClassWide();
        CreateMapMovePlayer.ResetClassWide();
        SaveData.ResetClassWide();
        Distance.ResetClassWide();
        Gold.ResetClassWide();
        MenuSettings.ResetClassWide();
        Obstacle.ResetClassWide();
        CloudMove.ResetClassWide();
        Pool.Bee.ResetClassWide();
        Pool.BeeStart.ResetClassWide();
        Pool.LadyBug.ResetClassWide();
        Pool.BeeTank.ResetClassWide();
        Pool.Hlo.ResetClassWide();
        Pool.Gold.ResetClassWide();
        Pool.Shield.ResetClassWide();
        Pool.Cloud.ResetClassWide();
        Pool.BeeEnd.ResetClassWide();
        Pool.LadyBugEnd.ResetClassWide();
        Pool.BeeTankEnd.ResetClassWide();
        Pool.HloEnd.ResetClassWide();
        Pool.PlayerContactEffect.ResetClassWide();
        Pool.PoolSphereCollider.ResetClassWide();
        GameSound.ResetClassWide();
        SoundSettings.ResetClassWide();
        RunSeed.ResetClassWide();
        Replays.WorldState.ResetClassWide();
    }
}
