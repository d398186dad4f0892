using GameLogic;
using System.Numerics;
using Events;

/// <summary>
/// The ground probe under the ball: lets it sink as its underside goes, and declares it destroyed when no
/// remaining lower vertex is within 0.1 of the road.
/// </summary>
public class RayFromPlayer : Component
{
    // run state that other components read
    /// <summary>The ball is destroyed.</summary>
    /// <remarks>Plain flag; set by RayFromPlayer, cleared by CreatePlayer.GamePlayerRestart and CreateMapMovePlayer.ExitPlayerRepair.</remarks>
    public static bool PlayerDestroyed;

    internal static void ResetClassWide()
    {
        PlayerDestroyed = false;
    }

    /// <summary>The height of the whole ball's centre rolling on the road.</summary>
    public const float RestingHeight = 0.25f;

    public int layerMask;
    public SceneObject? repairAdsDestroy, repairCoinsDestroy, shield;

    private float _distGround = 1f;
    private Vector3 _playerPos;
    private float _destroyDistance;
    private Matrix4x4 _toWorld;

    protected override void Create()
    {
        repairAdsDestroy?.SetActive(false);
        repairCoinsDestroy?.SetActive(false);
        Event.EvPlayerDestroyedOff += PlayerDestroyedOff;
    }

    /// <summary>The ball comes back on its feet where it lies, and always on the road.</summary>
    public void PlayerDestroyedOff()
    {
        var p = CreateMapMovePlayer.PointOnRoad(Transform.Position);
        // The target gets the same X as the ball, so the two agree after the move.
        CreateMapMovePlayer.TargetPositionX = p.X;
        Transform.Position = new Vector3(p.X, RestingHeight, p.Z);
        repairAdsDestroy?.SetActive(false);
        repairCoinsDestroy?.SetActive(false);
    }

    protected override void Update() => CreateRayPlayer();

    public void CreateRayPlayer()
    {
        if (MenuButton.MenuActive || !CreatePlayer.PlayerReady || PlayerDestroyed || PlayerRepairMove.PlayerRepairActive) return;
        // Starts above the 0.1 limit, so a frame in which no ray hits also counts as destroyed.
        _distGround = 1f;
        _playerPos = Transform.Position;
        // the ball's matrix once for all its vertices, not fetched and copied for each
        _toWorld = Transform.LocalToWorld;
        // A gap of zero skips the probe, so a shielded ball cannot be destroyed here and eases
        // back to RestingHeight.
        if (Shield.ShieldActive) _distGround = 0f;
        else
        {
            var active = CreatePlayer.ActiveLayerVertices;
            var removed = CreatePlayer.PlayerVerticesInt;
            var counts = CreatePlayer.QuaConnectVerticesTriangles;
            for (int u = 0; u < active.Length; u++)
            {
                int layer = active[u];
                // 4 marks an index whose layers 0 to 3 are all used up.
                if (layer == 4) continue;
                if (removed[layer][u] < counts[u]) DistMeasurement(u, layer);
                else if (layer < 3)
                {
                    active[u] = layer + 1;
                    ChangeLayerActive(u, layer + 1);
                }
                else active[u] = 4;
            }
            if (_distGround > 0.1f)
            {
                Destroyed();
                return;
            }
        }

        float d = _distGround;
        float target, rate;
        // A gap of 0.08 gives a target of 0.17; from 0.25 with a DeltaTime of 0.02, the ball moves
        // a fifth of the way, to 0.234.
        if (d > 0.005f) { target = RestingHeight - d; rate = 10f; }
        else { target = RestingHeight; rate = 8f; }
        float y = _playerPos.Y;
        // The clamp makes a long frame land on the target instead of overshooting it.
        float ny = y + (target - y) * Math.Clamp(DeltaTime * rate, 0f, 1f);
        Transform.Position = new Vector3(_playerPos.X, ny, _playerPos.Z);
    }

    private void Destroyed()
    {
        PlayerDestroyed = true;
        ShopMoney.TimerAdvLose = 2f;
        repairAdsDestroy?.SetActive(true);
        repairCoinsDestroy?.SetActive(true);
        shield?.SetActive(false);
        Event.StartEvGameOver();
        MenuSettings.CheckStatusVibration(MenuSettings.VibValue * 10L);
        GameSound.Play(Cue.Destroyed);
        SaveData.CreateFile();
        Analytics.GameAnalytics.DestroyPlayerEvent();
        if (Distance.GameDistance - _destroyDistance > 1f) GooglePlayLA.IncrementJuice();
        _destroyDistance = Distance.GameDistance;
    }

    /// <summary>
    /// The caller has already stored this layer in active[u]. If layers 1 and 2 are used up, the
    /// entry moves to 3, which is measured; if 3 is used up too, it ends at 4.
    /// </summary>
    private void ChangeLayerActive(int u, int layer)
    {
        var active = CreatePlayer.ActiveLayerVertices;
        var removed = CreatePlayer.PlayerVerticesInt;
        var counts = CreatePlayer.QuaConnectVerticesTriangles;
        while (true)
        {
            if (removed[layer][u] < counts[u])
            {
                DistMeasurement(u, layer);
                return;
            }
            active[u] = layer + 1;
            if (layer == 3) return;
            layer++;
        }
    }

    private void DistMeasurement(int u, int layer)
    {
        // Vertices lie layer after layer: with 100 per layer, index 7 of layer 2 is at 207.
        Vector3 w = Vector3.Transform(CreatePlayer.PlayerVertices[u + layer * CreatePlayer.QuaVertices], _toWorld);
        // Only vertices more than 0.21 below the centre count; at resting height, those lower than
        // 0.04.
        if (w.Y >= _playerPos.Y - 0.46f + 0.25f) return;
        if (!Scene.Physics.Raycast(w, new Vector3(0f, -1f, 0f), out var hit, 0.3f, layerMask)) return;
        if (hit.Collider is MeshCollider { SharedMesh: not null } && hit.Distance < _distGround) _distGround = hit.Distance;
    }
}
