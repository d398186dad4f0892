using System.Numerics;
using Events;
using Pool;

/// <summary>
/// Places the obstacles and pickups on a ring of 30 road slots, one slot per road step, choosing the kind by the
/// run distance; fills the road with flying-in Bees at the start and after a restart; clears around the ball.
/// </summary>
public class Obstacle : Component
{
    public const byte Obstacle2MinDistance = 10;
    public const byte Obstacle3MinDistance = 30;
    public const byte Obstacle4MinDistance = 60;
    public const byte ObstacleChanceDef1 = 55;
    public const byte ObstacleChanceDef2 = 70;
    public const byte ObstacleChanceDef3 = 85;

    public enum ObstacleId : byte { Gold = 1, Shield = 2 }

    // the tags that tell the kinds apart
    public const string TagBee = "Obstacle1";
    public const string TagLadyBug = "Obstacle2";
    public const string TagBeeTank = "Obstacle3";
    public const string TagHlo = "Obstacle4";
    public const string TagGold = "Obstacle5Gold";
    public const string TagShield = "Obstacle6Shield";

    /// <summary>The four obstacle kinds, in the order of their tags.</summary>
    public enum ObstacleKind : byte { Bee, LadyBug, BeeTank, Hlo }

    /// <summary>Next ring slot to place (0-29); advanced by MoveObstacle, set back by RestartObstacle.</summary>
    private static byte _obstacleId;
    /// <summary>Next slot of a fill (6-29 while filling, 30 when done); written by the fill steps and RestartObstacle.</summary>
    private static byte _obstacleIdStart;
    /// <summary>The obstacle now in each of the 30 slots (empty until first filled); written by the placing steps.</summary>
    private static SceneObject?[] _idObstacleTiles = new SceneObject?[30];
    /// <summary>The pickup last placed in each of the 30 slots (empty until one is); written by CreateGoldShield.</summary>
    private static SceneObject?[] _idObstacleTilesGoldShield = new SceneObject?[30];
    /// <summary>Slots queued for clearing at game over (a count); written by OffObstacleAfterDestroyPlayer.</summary>
    private static byte _numTileDestroy;
    /// <summary>Queued slots already cleared (a count up to _numTileDestroy); written by OffObstacle and OffObstacleAfterDestroyPlayer.</summary>
    private static byte _numTileDestroyReady;
    /// <summary>Seconds before another shield pickup may be placed (plain, counts down in Update); set by ChanceGoldShield.</summary>
    private static float _timeDelayCreateShield;
    /// <summary>Seconds before another gold pickup may be placed (plain, counts down in Update); set by ChanceGoldShield.</summary>
    private static float _timeDelayCreateGold;
    /// <summary>The scene's random source, taken by the creation step; picks kinds, places and pickups.</summary>
    private static RandomSource? _random;

    private byte[] _tileIdDestroy = new byte[30];
    private float _playerPosCreateObstacle;

    internal static void ResetClassWide()
    {
        _obstacleId = 0;
        _obstacleIdStart = 0;
        _idObstacleTiles = new SceneObject?[30];
        _idObstacleTilesGoldShield = new SceneObject?[30];
        _numTileDestroy = _numTileDestroyReady = 0;
        _timeDelayCreateShield = _timeDelayCreateGold = 0f;
        _random = null;
    }

    internal static IReadOnlyList<SceneObject?> Slots => _idObstacleTiles;
    internal static IReadOnlyList<SceneObject?> PickupSlots => _idObstacleTilesGoldShield;
    internal static byte NextSlot => _obstacleId;
    internal static float ShieldDelay => _timeDelayCreateShield;
    internal static float GoldDelay => _timeDelayCreateGold;

    protected override void Create()
    {
        _random = Scene.Random;
        _idObstacleTiles = new SceneObject?[30];
        _idObstacleTilesGoldShield = new SceneObject?[30];
        _tileIdDestroy = new byte[30];
        Event.EvDistanceRestart += RestartObstacle;
        Event.EvGameOver += OffObstacleAfterDestroyPlayer;
        Event.EvOffObstacleRepairActive += OffMoveObstacleRepairActive;
        Invoke(CreateObstacleFirst, 0.2f);
    }

    protected override void Update()
    {
        if (MenuButton.MenuActive) return;
        float dt = DeltaTime;
        if (_timeDelayCreateShield > 0f) _timeDelayCreateShield -= dt;
        if (_timeDelayCreateGold > 0f) _timeDelayCreateGold -= dt;
    }

    private static float RoadHalf => CreateMapMovePlayer.RoadSizeMax;
    private static float RandomX() => _random!.Range(0f, 2f * RoadHalf) - RoadHalf;

    public void CreateObstacleFirst()
    {
        _playerPosCreateObstacle = CreateMapMovePlayer.PlayerPosition.Z - 0.55f;
        for (int i = 0; i < 6; i++)
        {
            _idObstacleTiles[_obstacleIdStart] = Bee.GetOneElement(_obstacleIdStart);
            _obstacleIdStart++;
        }
        if (_obstacleIdStart <= 29)
            for (int i = _obstacleIdStart - 3; i <= 26; i++) Invoke(CreateObstacleStart, i * 0.05f);
    }

    public void CreateObstacleStart()
    {
        // one flying-in Bee per slot up to the last; a step beyond it has nothing to place
        if (_obstacleIdStart >= _idObstacleTiles.Length) return;
        float x = RandomX();
        float jitter = _random!.Range(-0.16f, 0.16f);
        var bee = BeeStart.GetOneElement((byte)(_obstacleIdStart - 6));
        bee.Transform.Position = new Vector3(x, 0f, _playerPosCreateObstacle + _obstacleIdStart * 0.64f + 15f + jitter);
        bee.SetActive(true);
        _idObstacleTiles[_obstacleIdStart] = bee;
        _obstacleIdStart++;
    }

    /// <summary>A flying-in Bee has arrived: the slot's ordinary Bee takes its place.</summary>
    public static void GetObstacleStart(Vector3 position, SceneObject arrived)
    {
        byte i = (byte)Array.IndexOf(_idObstacleTiles, arrived);
        if (i > 30) return;
        var bee = Bee.GetOneElement(i);
        bee.Transform.Position = position;
        _idObstacleTiles[i] = bee;
        bee.Transform.LocalScale = new Vector3(0.1f);
        bee.SetActive(true);
    }

    public static void MoveObstacle(float roadTilePosZ)
    {
        byte s = _obstacleId;
        ChanceGoldShield(roadTilePosZ);
        float x = RandomX();
        float jitter = _random!.Range(-0.16f, 0.16f);
        var obstacle = SelectObstacleLevel() switch
        {
            ObstacleKind.LadyBug => LadyBug.GetOneElement(s),
            ObstacleKind.BeeTank => BeeTank.GetOneElement(s),
            ObstacleKind.Hlo => Hlo.GetOneElement(s),
            _ => Bee.GetOneElement(s),
        };
        _idObstacleTiles[s] = obstacle;
        obstacle.Transform.Position = new Vector3(x, 0f, roadTilePosZ + jitter);
        obstacle.SetActive(true);
        NextId();
    }

    private static void NextId() => _obstacleId = (byte)(_obstacleId >= 29 ? 0 : _obstacleId + 1);

    internal static void ChanceGoldShield(float roadTilePosZ)
    {
        int r = _random!.Range(0, 100);
        if (r >= 98)
        {
            if (_timeDelayCreateShield <= 0f)
            {
                CreateGoldShield(roadTilePosZ, ObstacleId.Shield);
                _timeDelayCreateShield = 20f;
                return;
            }
        }
        else if (r < 85) return;
        if (_timeDelayCreateGold <= 0f)
        {
            CreateGoldShield(roadTilePosZ, ObstacleId.Gold);
            _timeDelayCreateGold = 1.5f;
        }
    }

    internal static void CreateGoldShield(float roadTilePosZ, ObstacleId type)
    {
        byte s = _obstacleId;
        float x = RandomX();
        float jitter = _random!.Range(-0.04f, 0.04f);
        if (type == ObstacleId.Gold) _idObstacleTilesGoldShield[s] = Pool.Gold.GetOneElement(s);
        else if (type == ObstacleId.Shield) _idObstacleTilesGoldShield[s] = Pool.Shield.GetOneElement(s);
        var pickup = _idObstacleTilesGoldShield[s];
        if (pickup == null) return;
        pickup.Transform.Position = new Vector3(x, 0f, roadTilePosZ - 0.32f + jitter);
        pickup.SetActive(true);
    }

    /// <summary>Picks the next obstacle's kind from the run distance and one roll.</summary>
    public static ObstacleKind SelectObstacleLevel() =>
        SelectObstacleLevel(SaveData.UnmaskDistance(Distance.GameDistance), _random!.Range(0, 100));

    internal static ObstacleKind SelectObstacleLevel(float d, int r)
    {
        float t1 = ObstacleChanceDef1 - d / 4f;
        float t2 = ObstacleChanceDef2 - d / 8f;
        float t3 = ObstacleChanceDef3 - d / 16f;
        int th1 = t1 > 15f ? (int)t1 : 15;
        int th2 = t2 > 30f ? (int)t2 : 30;
        int th3 = t3 > 45f ? (int)t3 : 45;
        if (r <= th1) return ObstacleKind.Bee;
        if (d > Obstacle2MinDistance && r <= th2) return ObstacleKind.LadyBug;
        if (d > Obstacle3MinDistance && th2 < r && r <= th3) return ObstacleKind.BeeTank;
        if (d > Obstacle2MinDistance && th2 < r && r <= th3) return ObstacleKind.LadyBug;
        if (d > Obstacle4MinDistance && r > th3) return ObstacleKind.Hlo;
        if (d > Obstacle3MinDistance && r > th3) return ObstacleKind.BeeTank;
        return ObstacleKind.Bee;
    }

    public void RestartObstacle()
    {
        // What an earlier fill or game-over clearing still had to do would act on slots emptied and refilled
        // here: a fill still flying in (a restart in the first second and a half) would run past the last slot.
        CancelInvokes();
        _obstacleId = 0;
        _playerPosCreateObstacle = CreateMapMovePlayer.CamPosition.Z;
        for (int i = 0; i < 30; i++)
        {
            _idObstacleTiles[i]?.SetActive(false);
            var pickup = _idObstacleTilesGoldShield[i];
            if (pickup != null && pickup.ActiveSelf) pickup.SetActive(false);
        }
        _obstacleIdStart = 6;
        for (int j = 0; j <= 20; j++) Invoke(CreateObstacleStart, j * 0.05f);
    }

    public void OffObstacleAfterDestroyPlayer()
    {
        _numTileDestroy = 0;
        _numTileDestroyReady = 0;
        float ballZ = CreateMapMovePlayer.PlayerPosition.Z;
        for (byte i = 0; i < 30; i++)
        {
            var obstacle = _idObstacleTiles[i];
            if (obstacle == null) continue;
            float z = obstacle.Transform.Position.Z;
            if (ballZ - 1f < z && z < ballZ + 3.5f)
            {
                _tileIdDestroy[_numTileDestroy] = i;
                Invoke(OffObstacle, _numTileDestroy * 0.05f);
                _numTileDestroy++;
                OffObstacleGoldShieldAfterDestroyPlayer(i);
            }
            else if (z <= ballZ - 1f)
            {
                obstacle.SetActive(false);
                OffObstacleGoldShieldAfterDestroyPlayer(i);
            }
        }
    }

    private static void OffObstacleGoldShieldAfterDestroyPlayer(byte slot)
    {
        var pickup = _idObstacleTilesGoldShield[slot];
        if (pickup == null || !pickup.ActiveSelf) return;
        pickup.SetActive(false);
        if (pickup.Tag == TagGold) RayFromObstacle.CreateEffect(pickup.Transform.Position, 0, 1);
        else if (pickup.Tag == TagShield) RayFromObstacle.CreateEffect(pickup.Transform.Position, 0, 2);
    }

    public void OffObstacle()
    {
        var obstacle = _idObstacleTiles[_tileIdDestroy[_numTileDestroyReady]];
        if (obstacle != null && obstacle.ActiveSelf)
        {
            obstacle.SetActive(false);
            if (obstacle.Transform.Position.Z > CreateMapMovePlayer.PlayerPosition.Z) CreateObstacleEnd(obstacle);
        }
        _numTileDestroyReady++;
    }

    internal static void CreateObstacleEnd(SceneObject obstacle)
    {
        SceneObject? copy = obstacle.Tag switch
        {
            TagBee => BeeEnd.CreateElement(),
            TagLadyBug => LadyBugEnd.CreateElement(),
            TagBeeTank => BeeTankEnd.CreateElement(),
            TagHlo => HloEnd.CreateElement(),
            _ => null,
        };
        if (copy != null) copy.Transform.Position = obstacle.Transform.Position;
    }

    public static void OffMoveObstacleRepairActive()
    {
        float ballZ = CreateMapMovePlayer.PlayerPosition.Z;
        for (int i = 0; i < 30; i++)
        {
            var obstacle = _idObstacleTiles[i];
            if (obstacle == null || !(obstacle.Transform.Position.Z < ballZ - 0.7f) || !obstacle.ActiveSelf) continue;
            obstacle.SetActive(false);
            CreateObstacleEnd(obstacle);
        }
    }
}
