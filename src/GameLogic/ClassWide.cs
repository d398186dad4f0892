namespace GameLogic;

/// <summary>
/// Class-wide game values live for the whole process. A new scene starts from their initial values:
/// the scene builder calls <see cref="ResetAll"/> before it lays anything out.
/// </summary>
public static class ClassWide
{
    public static void ResetAll()
    {
        Events.Event.ResetAll();
        MenuButton.ResetRunState();
        MenuButton.ResetClassWide();
        GooglePlayLA.ResetClassWide();
        Analytics.GameAnalytics.ResetClassWide();
        RayFromPlayer.ResetRunState();
        CreatePlayer.ResetRunState();
        PlayerRepairMove.ResetRunState();
        ButtonRestartGameHoldDown.ResetRunState();
        Shield.ResetRunState();
        ShopMoney.ResetRunState();
        TimerAdv.ResetClassWide();
        AdMob.ResetClassWide();
        CreateMapMovePlayer.ResetClassWide();
        SaveData.ResetClassWide();
        Distance.ResetClassWide();
        Gold.ResetClassWide();
        Shield.ResetClassWide();
        MenuSettings.ResetClassWide();
        Obstacle.ResetClassWide();
        CloudMove.ResetClassWide();
        CreatePlayer.ResetClassWide();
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
        GooglePlayLA.ResetClassWide();
        GooglePlayServicesStart.ResetClassWide();
        Analytics.GameAnalytics.ResetClassWide();
        GameSound.ResetClassWide();
        SoundSettings.ResetClassWide();
    }
}
