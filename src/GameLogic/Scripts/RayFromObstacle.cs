using GameLogic;
using System.Numerics;
using Events;
using Pool;

/// <summary>
/// On every obstacle and pickup: grows and rises into place as the ball nears, then strikes the ball with a
/// fixed grid of short rays in every physics step while level with it.
/// </summary>
public class RayFromObstacle : Component
{
    /// <summary>How far ahead of the obstacle (towards the coming ball) its rays start.</summary>
    public const float RayOffset = 0.1f;
    /// <summary>Rise and growth a second, per speed level, while the obstacle comes into place.</summary>
    public const float SpeedY = 0.06f;
    public const float SpeedS = 0.25f;
    public const float RayLength = 0.27f;

    // The ball is struck while the obstacle stands between this far behind it and this far ahead of it.
    private const float StrikeWindowBehind = 0.3f;
    private const float StrikeWindowAhead = 0.6f;
    // left behind by the ball this far, the obstacle goes out of play
    private const float PassedDistance = 1.5f;
    // after a strike that spent its force, the obstacle strikes nothing for this long
    private const float InertSeconds = 2f;
    // the heights an obstacle flies at: the lowest, and the ball's size over this for the highest
    private const float LowestFlight = 0.1f;
    private const float BallSizePerHighestFlight = 1.5f;
    // the scale an obstacle grows from, placed below its flight
    private const float SeedScale = 0.001f;
    // positions compared in whole centimetres: a move under one is no new placement
    private const float PlacementSteps = 100f;
    // a grid's rays counted across the obstacle: a little slack so rounding never drops the last one
    private const float GridCountSlack = 0.001f;
    // the fewest slots for the triangles a step strikes
    private const int MinContactSlots = 10;
    // the contact splashes in play at once; one more clears them all
    private const int MaxSplashes = 15;

    public int layerMask;

    private byte _contactForce = 1;
    private byte _contactForceNow;
    private bool _contact;
    private bool _updatePlayerStatus;
    private bool _obstacleDestroy;
    private float _timerObstacleDestroy = InertSeconds;
    private int[] _rayContacts;
    // the slots of _rayContacts in use; the array may hold more
    private int _rayContactSlots;
    private ushort _idRayContacts;
    private float _distanceBetweenRay;
    private Vector3 _localScale;
    private byte _lsX, _lsY;
    private byte _quaRay;
    private Ray[] _allRay;
    // what each ray of the grid met in this step
    private RaycastHit[] _allHits;
    private readonly List<MeshRenderer> _obstacleSkinnedMeshRenderer = new(4);
    private readonly Event.EventOffObstacleRepairActive _onRepairActive;
    private Vector3 _scaleChange;
    private float _scaleMaxX;
    private Vector3 _scaleMax;
    private float _posY;
    private bool _sReady, _yReady;
    private int _vibrationFactor = 1;
    private Kind _kind;

    private enum Kind : byte { Bee, LadyBug, BeeTank, Hlo, Gold, Shield }

    /// <summary>Each striking kind's voice, in the order of <see cref="Kind"/>.</summary>
    private static readonly string[] StrikeCues = [Cue.StrikeBee, Cue.StrikeLadyBug, Cue.StrikeBeeTank, Cue.StrikeHlo];

    // read access for checks and the scene's views
    public bool ObstacleDestroyed => _obstacleDestroy;
    /// <summary>How many vibration lengths a strike of this kind is worth.</summary>
    public int VibrationFactor => _vibrationFactor;
    public bool Contact => _contact;
    public byte ContactForce => _contactForce;
    public byte ContactForceNow => _contactForceNow;
    public bool MeshHidden => _obstacleSkinnedMeshRenderer.Count > 0 && !_obstacleSkinnedMeshRenderer[0].Enabled;

    /// <summary>The largest grid of any kind (the Hlo's, 15 x 5 rays).</summary>
    private const int LargestGrid = 75;

    // Pooled copies are made at scene start and first come into play at any time in a run, so what their
    // creation step needs is made here, with room for the largest grid: the first strike of a copy that shows
    // late in a run allocates nothing.
    public RayFromObstacle()
    {
        _onRepairActive = OffObstacleRepairActive;
        Event.ReserveEvOffObstacleRepairActive();
        _rayContacts = new int[LargestGrid];
        _allRay = new Ray[LargestGrid];
        _allHits = new RaycastHit[LargestGrid];
    }

    protected override void Create()
    {
        Event.EvOffObstacleRepairActive += _onRepairActive;
        ApplyKind();
        _obstacleSkinnedMeshRenderer.Clear();
        Object.GetComponentsInChildren(_obstacleSkinnedMeshRenderer);
        _localScale = Transform.LocalScale;
        _lsX = (byte)(int)(_localScale.X / _distanceBetweenRay + GridCountSlack);
        _lsY = (byte)(int)(_localScale.Y / _distanceBetweenRay + GridCountSlack);
        _quaRay = (byte)((_lsX - 1) * (_lsY - 1));
        // one slot a ray: a step's distinct struck triangles then never outgrow it
        _rayContactSlots = Math.Max(MinContactSlots, (int)_quaRay);
        if (_rayContacts.Length < _rayContactSlots) _rayContacts = new int[_rayContactSlots];
        Array.Fill(_rayContacts, CreatePlayer.QuaTriangles + 1, 0, _rayContactSlots);
        if (_allRay.Length < _quaRay) _allRay = new Ray[_quaRay];
        if (_allHits.Length < _quaRay) _allHits = new RaycastHit[_quaRay];
        CreateRay();
    }

    /// <summary>
    /// One kind's tuning: strikes before it goes inert (0 for a pickup, taken at the first), its rays' spacing, its
    /// growth a unit of time, its full width and scale, and how many vibration lengths a strike is worth.
    /// </summary>
    private readonly record struct KindTuning(byte Force, float RaySpacing, Vector3 Growth, float FullWidth, Vector3 FullScale, int Vibration);

    private const float ObstacleRaySpacing = 0.0125f, PickupRaySpacing = 0.025f;
    private const float SmallSize = 0.1f, SmallGrowth = 0.07f;
    private const float LadyBugSize = 0.075f, LadyBugGrowth = 0.0525f;
    private const float HloLength = 0.2f, HloGrowthLength = 0.14f;

    private static readonly KindTuning BeeTuning = new(2, ObstacleRaySpacing, new(SmallGrowth), SmallSize, new(SmallSize), 1);
    private static readonly KindTuning LadyBugTuning = new(3, ObstacleRaySpacing, new(LadyBugGrowth), LadyBugSize, new(LadyBugSize), 2);
    private static readonly KindTuning BeeTankTuning = new(4, ObstacleRaySpacing, new(SmallGrowth), SmallSize, new(SmallSize), 3);
    private static readonly KindTuning HloTuning = new(5, ObstacleRaySpacing, new(HloGrowthLength, LadyBugGrowth, LadyBugGrowth), HloLength, new(HloLength, LadyBugSize, LadyBugSize), 4);
    private static readonly KindTuning PickupTuning = new(0, PickupRaySpacing, new(SmallGrowth), SmallSize, new(SmallSize), 1);

    private void ApplyKind()
    {
        switch (Object.Tag)
        {
            case Obstacle.TagBee: Set(Kind.Bee, BeeTuning); break;
            case Obstacle.TagLadyBug: Set(Kind.LadyBug, LadyBugTuning); break;
            case Obstacle.TagBeeTank: Set(Kind.BeeTank, BeeTankTuning); break;
            case Obstacle.TagHlo: Set(Kind.Hlo, HloTuning); break;
            case Obstacle.TagGold: Set(Kind.Gold, PickupTuning); break;
            case Obstacle.TagShield: Set(Kind.Shield, PickupTuning); break;
            default: throw new InvalidOperationException($"{Object.Name} has no obstacle tag ({Object.Tag}).");
        }
    }

    private void Set(Kind kind, in KindTuning tuning)
    {
        _kind = kind;
        _contactForce = tuning.Force;
        _distanceBetweenRay = tuning.RaySpacing;
        _scaleChange = tuning.Growth;
        _scaleMaxX = tuning.FullWidth;
        _scaleMax = tuning.FullScale;
        _vibrationFactor = tuning.Vibration;
    }

    private static bool InStrikeWindow(float z, float ballZ) => ballZ - StrikeWindowBehind <= z && z <= ballZ + StrikeWindowAhead;

    /// <summary>Builds the ray grid in world space where the object stands now.</summary>
    public void CreateRay()
    {
        Vector3 p = Transform.Position;
        if (p.Y >= LowestFlight)
        {
            _posY = p.Y;
            Transform.LocalScale = _scaleMax;
        }
        else
        {
            _posY = Scene.Random.Range(LowestFlight, CreateMapMovePlayer.LocalScale / BallSizePerHighestFlight);
            Transform.LocalScale = new Vector3(SeedScale);
        }
        _quaRay = 0;
        _contactForceNow = 0;
        if (_lsX < 2) return;
        Vector3 up = Transform.Up, right = Transform.Right;
        Vector3 forward = Transform.Forward;
        Vector3 backward = forward.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(-forward);
        Vector3 basePoint = new(p.X, _posY, p.Z);
        for (int i = 1; i <= _lsX - 1; i++)
        for (int j = 1; j <= _lsY - 1; j++)
        {
            Vector3 origin = basePoint
                + up * (_distanceBetweenRay * j - _localScale.Y * 0.5f)
                + right * (_distanceBetweenRay * i - _localScale.X * 0.5f)
                + new Vector3(0f, 0f, RayOffset);
            _allRay[_quaRay] = new Ray { Origin = origin, Direction = backward };
            _quaRay++;
        }
    }

    protected override void Update()
    {
        if (_yReady && _sReady) return;
        Vector3 p = Transform.Position;
        if (!(p.Z < CreateMapMovePlayer.PlayerPosition.Z + CreateMapMovePlayer.ShowAheadDistance)) return;
        float v = CreateMapMovePlayer.GetSpeedLevel();
        float dt = DeltaTime;
        if (!_yReady)
        {
            float step = dt * (v * SpeedY);
            if (p.Y + step < _posY) Transform.Position = new Vector3(p.X, p.Y + step, p.Z);
            else
            {
                Transform.Position = new Vector3(p.X, _posY, p.Z);
                _yReady = true;
            }
        }
        if (!_sReady)
        {
            float step = dt * (v * SpeedS);
            Vector3 scale = Transform.LocalScale;
            if (scale.X + step * _scaleChange.X < _scaleMaxX) Transform.LocalScale = scale + step * _scaleChange;
            else
            {
                Transform.LocalScale = _scaleMax;
                _sReady = true;
            }
        }
    }

    protected override void PhysicsStep()
    {
        if (PlayerRepairMove.PlayerRepairActive) return;
        float dt = DeltaTime;
        if (_obstacleDestroy)
        {
            if (_timerObstacleDestroy > 0f) _timerObstacleDestroy -= dt;
            else
            {
                _obstacleDestroy = false;
                _timerObstacleDestroy = InertSeconds;
            }
        }
        if (_contact && _contactForceNow >= _contactForce)
        {
            _contact = false;
            _contactForceNow = 0;
            _obstacleDestroy = true;
        }

        Vector3 p = Transform.Position;
        if (_quaRay > 0)
        {
            int r = (int)((_allRay[0].Origin.Z - RayOffset) * PlacementSteps);
            int q = (int)(p.Z * PlacementSteps);
            if (r != q) PlacedAnew();
        }

        if (_obstacleDestroy) return;
        float ballZ = CreateMapMovePlayer.PlayerPosition.Z;
        p = Transform.Position;
        if (p.Z < ballZ - PassedDistance && Object.ActiveSelf)
        {
            Object.SetActive(false);
            return;
        }
        if (!InStrikeWindow(p.Z, ballZ)) return;

        // The whole grid is cast first: what a hit does (effects, the shield, the exit twin) changes nothing a later
        // ray of the grid can meet, so the hits are then taken in grid order just as if each ray had been cast in turn.
        FrameProbe.Begin("  obstacle casts");
        FrameProbe.Begin("   grid cast incl. catch-up");
        Scene.Physics.RaycastEach(_allRay.AsSpan(0, _quaRay), RayLength, layerMask, _allHits);
        FrameProbe.End();
        int taken = 0;
        for (; taken < _quaRay && !_obstacleDestroy; taken++) RaycastHit(_allRay[taken], in _allHits[taken]);
        FrameProbe.End();
        // gone inert before the grid's last ray: the rest are not taken, and the strike goes no further
        if (taken < _quaRay) return;

        if (_updatePlayerStatus)
        {
            FrameProbe.Begin("    removals");
            int none = CreatePlayer.QuaTriangles + 1;
            for (int i = 0; i < _rayContactSlots; i++)
            {
                int e = _rayContacts[i];
                if (e <= CreatePlayer.QuaTriangles) CreatePlayer.UpdateTriangles(e);
                _rayContacts[i] = none;
            }
            _idRayContacts = 0;
            FrameProbe.End();
            FrameProbe.Begin("    mesh hand-over");
            Event.StartEvUpdateSphereMesh();
            GameSound.Play(Cue.Knock);
            FrameProbe.End();
            if (_contact) _contactForceNow++;
            else _contact = true;
            _updatePlayerStatus = false;
        }
    }

    private void PlacedAnew()
    {
        _sReady = false;
        _yReady = false;
        if (_contactForce != 0 && MeshHidden)
        {
            _obstacleDestroy = false;
            for (int i = 0; i < _obstacleSkinnedMeshRenderer.Count; i++) _obstacleSkinnedMeshRenderer[i].Enabled = true;
        }
        CreateRay();
    }

    private void RaycastHit(Ray ray, in RaycastHit hit)
    {
        if (!hit.Found) return;
        if (hit.Collider is not MeshCollider { SharedMesh: not null }) return;
        int t = hit.TriangleIndex;
        if (3 * t + 2 > CreatePlayer.QuaTriangles) return;
        if (!CreatePlayer.CheckTrianglesActive(t)) return;

        if (_contactForce != 0)
        {
            if (!Shield.ShieldActive) UniqueContacts(t);
            if (_updatePlayerStatus) return;
            if (Shield.ShieldActive) _obstacleDestroy = true;
            else _updatePlayerStatus = true;
            if (_obstacleSkinnedMeshRenderer.Count > 0 && _obstacleSkinnedMeshRenderer[0].Enabled)
            {
                for (int i = 0; i < _obstacleSkinnedMeshRenderer.Count; i++) _obstacleSkinnedMeshRenderer[i].Enabled = false;
                if (!Shield.ShieldActive) CreateEffect(ray.Origin, CreatePlayer.GetNumLayer(t), 0);
                VibActivate();
                GameSound.Play(StrikeCues[(int)_kind]);
                var twin = ExitTwin();
                twin.Transform.Position = Transform.Position;
            }
            return;
        }

        _obstacleDestroy = true;
        Object.SetActive(false);
        if (_kind == Kind.Gold)
        {
            Gold.AddGold();
            GameSound.Play(Cue.Coin);
            CreateEffect(ray.Origin, 0, 1);
            VibActivate();
            GooglePlayLA.IncrementCoinHunter();
        }
        else
        {
            Event.StartEvShieldOn();
            CreateEffect(ray.Origin, 0, 2);
            VibActivate();
        }
    }

    private void VibActivate() => MenuSettings.CheckStatusVibration(MenuSettings.VibValue * (long)_vibrationFactor);

    private SceneObject ExitTwin() => _kind switch
    {
        Kind.Bee => BeeEnd.CreateElement(),
        Kind.LadyBug => LadyBugEnd.CreateElement(),
        Kind.BeeTank => BeeTankEnd.CreateElement(),
        _ => HloEnd.CreateElement(),
    };

    private void UniqueContacts(int t)
    {
        if (t > CreatePlayer.QuaTriangles) return;
        // the slots past the ones in use hold no triangle; a vectorised search, as a whole ball's first strikes
        // meet some thirty distinct triangles and every ray of the grid looks through them
        if (_rayContacts.AsSpan(0, _idRayContacts).Contains(t)) return;
        if (_idRayContacts >= _rayContactSlots)
        {
            // doubled, the new slots empty, so growth stays rare
            int old = _rayContactSlots;
            _rayContactSlots = 2 * old;
            if (_rayContacts.Length < _rayContactSlots) Array.Resize(ref _rayContacts, _rayContactSlots);
            Array.Fill(_rayContacts, CreatePlayer.QuaTriangles + 1, old, old);
        }
        _rayContacts[_idRayContacts] = t;
        _idRayContacts++;
    }

    public void OffObstacleRepairActive()
    {
        float z = Transform.Position.Z;
        float ballZ = CreateMapMovePlayer.PlayerPosition.Z;
        if (InStrikeWindow(z, ballZ) && MeshHidden) Object.SetActive(false);
    }

    /// <summary>Clears the hit state and goes inert (for an animation event of the models).</summary>
    public void ObstacleDestroy()
    {
        _contact = false;
        _contactForceNow = 0;
        _obstacleDestroy = true;
    }

    private static readonly Color Layer0First = new(0.1490196f, 0.2f, 0.1019608f, 1f);
    private static readonly Color Layer0Second = new(0.5803922f, 0.7137255f, 0.2509804f, 1f);
    private static readonly Color Layer1First = new(0.7960785f, 0.8588236f, 0.3215686f, 1f);
    private static readonly Color DeepFirst = new(0.9254903f, 0.282353f, 0.227451f, 1f);
    private static readonly Color DeepSecond = new(1f, 0.2914355f, 0.2311321f, 1f);
    private static readonly Color CoinFirst = new(0.9531114f, 1f, 0f, 1f);
    private static readonly Color CoinSecond = new(1f, 0.7218912f, 0.08962262f, 1f);
    private static readonly Color ShieldFirst = new(0f, 0.6754479f, 1f, 1f);
    private static readonly Color ShieldSecond = new(0f, 0.4412079f, 1f, 1f);

    /// <summary>
    /// A splash's tuning, by the speed level above the first (s): particles live Lifetime − LifetimeLoss·s seconds
    /// at most, down to LifetimeSpread less, fly at Speed + SpeedGain·s at most, down to SpeedSpread less, and are
    /// between SizeMin and SizeMax.
    /// </summary>
    private readonly record struct SplashTuning(float Lifetime, float LifetimeLoss, float LifetimeSpread, float Speed, float SpeedGain, float SpeedSpread, float SizeMin, float SizeMax);

    private static readonly SplashTuning ContactSplash = new(0.4f, 0.05f, 0.05f, 6f, 3f, 3f, 0.25f, 0.3f);
    private static readonly SplashTuning PickupSplash = new(1f, 0.125f, 0.125f, 19f, 1f, 5f, 0.1f, 0.2f);
    // a splash shows this far ahead of the ray's start per speed level above the first, keeping up with the ball
    private const float SplashLeadPerSpeedLevel = 0.05f;

    /// <summary>Shows a splash: 0 contact coloured by the struck layer, 1 coins, 2 shield.</summary>
    public static void CreateEffect(Vector3 position, byte layer, byte effectId)
    {
        var effect = PlayerContactEffect.CreateElement();
        byte at = PlayerContactEffect.FindIndex(effect);
        if (at >= MaxSplashes)
        {
            PlayerContactEffect.OffAllElement();
            return;
        }
        float s = CreateMapMovePlayer.GetSpeedLevel() - 1f;
        effect.Transform.Position = position + new Vector3(0f, 0f, s * SplashLeadPerSpeedLevel);
        var main = PlayerContactEffect.IdObstacleMainModule[at];
        var tuning = effectId == 0 ? ContactSplash : PickupSplash;
        float lifetime = tuning.Lifetime - tuning.LifetimeLoss * s, speed = tuning.SpeedGain * s + tuning.Speed;
        main.StartLifetime = new MinMax(lifetime - tuning.LifetimeSpread, lifetime);
        main.StartSpeed = new MinMax(speed - tuning.SpeedSpread, speed);
        main.StartSize = new MinMax(tuning.SizeMin, tuning.SizeMax);
        main.StartColor = effectId switch
        {
            0 => layer switch
            {
                0 => new MinMaxColor(Layer0First, Layer0Second),
                1 => new MinMaxColor(Layer1First, Layer0Second),
                _ => new MinMaxColor(DeepFirst, DeepSecond),
            },
            1 => new MinMaxColor(CoinFirst, CoinSecond),
            _ => new MinMaxColor(ShieldFirst, ShieldSecond),
        };
    }
}
