using System.Numerics;
using Events;

/// <summary>
/// The track, the ball's forward motion and steering, and the camera. Lives on the camera's object.
/// </summary>
public partial class CreateMapMovePlayer : Component
{
    public const float RoadTileSize = 0.64f;
    /// <summary>One road piece: 30 road steps.</summary>
    public const float RoadLength = 19.2f;
    /// <summary>Where a passed piece of road, field or border goes: two road lengths on, past the other one.</summary>
    public const float RoadPieceJump = 2 * RoadLength;
    /// <summary>The middle of the first road piece, whose rear end lies half a row behind the first grass row.</summary>
    public const float FirstRoadZ = 10.28f;
    public const float SecondRoadZ = FirstRoadZ + RoadLength;
    /// <summary>
    /// Room between the ball's centre and either end of the road: its radius and the reach of the ground probe
    /// under its lower vertices.
    /// </summary>
    public const float RoadEndMargin = 0.5f;
    /// <summary>How far the camera follows behind the ball; the ball starts this far ahead of the camera's start.</summary>
    public const float CameraGap = 1.55f;
    /// <summary>How near ahead of the ball obstacles, pickups and clouds come before they show (rise, grow, strike).</summary>
    public const float ShowAheadDistance = 15.2f;
    public const float PlayerSpeedRotation = 14f;
    public const float CameraBacklash = 0.04f;

    // ---- editor references ----
    public SceneObject playerMain = null!;
    public ObjectTemplate roadRow = null!;
    public ObjectTemplate borderRight = null!, borderLeft = null!;
    public ObjectTemplate grassRightLight = null!, grassRightDark = null!, grassLeftLight = null!, grassLeftDark = null!;
    public ObjectTemplate grassDef = null!;
    public ObjectTemplate grassDown = null!;
    public ObjectTemplate roadDown = null!;
    public ObjectTemplate roadCollider = null!;
    public SceneObject? buttonRepairDown, buttonRepairAll;
    public Light? directionalLight3;
    public SceneObject roadGroupMain = null!;

    // ---- class-wide values ----
    /// <summary>The game camera on this component's own object; set by the creation step.</summary>
    public static Camera Cam = null!;
    /// <summary>World position given to the camera each frame; written by MoveCamera and the repair and game-over camera steps.</summary>
    public static Vector3 CamPosition;
    /// <summary>Chosen speed level 1-5 (2 after creation, plain); written by the speed changes and the restart.</summary>
    public static byte SpeedLevel;
    /// <summary>Half the drivable road width, world units (0.9); set by the creation step.</summary>
    public static float RoadSizeMax;
    /// <summary>Half the x scale of this component's own object; set by the creation step, read for heights.</summary>
    public static float LocalScale;
    /// <summary>The ball's mesh collider, cached by the creation step; switched on and off by game over, restart and repair.</summary>
    public static MeshCollider? PlayerMainMeshCollider;
    /// <summary>The ball's physics body, cached by the creation step; switched between kinematic and dynamic by game over, restart and repair.</summary>
    public static Rigidbody? PlayerMainRigidbody;
    /// <summary>Rectangles of the set-down and repair buttons, cached by the creation step; slid in and out by repair mode.</summary>
    public static RectTransform? ButtonRepairDownGetComponent, ButtonRepairAllGetComponent;
    /// <summary>The ball's forward roll this frame, degrees; written by the forward move (and repair mode).</summary>
    public static float PlayerAngleX;
    /// <summary>World x the ball steers towards; written by steering and repair mode.</summary>
    public static float TargetPositionX;
    /// <summary>Ball position after this frame's forward move, world units; written by the forward move.</summary>
    public static Vector3 PlayerPosition;

    /// <summary>Speed and steering state: forward speed (world units/s), roll rate (degrees/s), gliding level, roll factor, speed-up delay (s), farthest x.</summary>
    private static float _speedForward, _speedRotation, _speedLevelNow = 1f, _playerRotation, _delaySpeedUp, _playerMoveMax;
    /// <summary>The steering anchor: x and y of the camera-ray direction where the finger went down; written by steering.</summary>
    private static Vector2 _startPosition;

    /// <summary>The two road tiles, leapfrogged ahead by the tile recycling; filled by the creation step.</summary>
    private static SceneObject[] _idRoadTiles = Array.Empty<SceneObject>();
    /// <summary>The two road-bed strips under the road tiles; filled by the creation step, recycled with them.</summary>
    private static SceneObject[] _idRoadDown = Array.Empty<SceneObject>();
    /// <summary>The two grass strips under the roadside; filled by the creation step, recycled with the road.</summary>
    private static SceneObject[] _idGrassDown = Array.Empty<SceneObject>();
    /// <summary>The eight border rails; filled by the creation step, recycled with the road.</summary>
    private static SceneObject[] _idBorderTiles = Array.Empty<SceneObject>();
    /// <summary>The four wide grass backgrounds; filled by the creation step, recycled with the road.</summary>
    private static SceneObject[] _idGrassDefTiles = Array.Empty<SceneObject>();
    /// <summary>The 60 roadside grass rows (30 a side); filled by the creation step, each jumping a road length ahead once passed.</summary>
    private static SceneObject[] _idGrassTiles = Array.Empty<SceneObject>();

    // Keyboard and gamepad steering act as a finger held beside the anchor.
    /// <summary>A steering key is held (plain flag); written by UpdateKeySteering.</summary>
    private static bool _keySteering;
    /// <summary>Where a held steering key puts the virtual finger, x of a ray direction (+-0.15); written by UpdateKeySteering.</summary>
    private static float _keyFingerX;

    // ---- per-object values ----
    /// <summary>Grass rows (RoadTileSize each) the camera has passed. Not the look-alike _сamDistance of repair mode, whose first letter is Cyrillic.</summary>
    private int _camDistance;
    private byte _itemIdMove;
    private byte _idMoveRoad;
    private byte _idMoveGrassDef;
    private byte _idMoveBorder;
    private byte _numTileGrass;
    private bool _grassDark;
    private SceneObject _roadCollider = null!, _railingLeftCollider = null!, _railingRightCollider = null!, _rearStopCollider = null!;

    private bool _deltaPositionTouchYOff;
    private bool _deltaPositionPcYOff;
    private float _deltaPositionTime;
    private float _playerAngleYNew;
    private float _playerAngleYLast;
    private byte _currentTouch;
    private int _steerKeyDirection;
    private bool _gameOverCheck;

    internal static void ResetClassWide()
    {
        Cam = null!;
        CamPosition = default;
        SpeedLevel = 0;
        RoadSizeMax = 0f;
        LocalScale = 0f;
        PlayerMainMeshCollider = null;
        PlayerMainRigidbody = null;
        ButtonRepairDownGetComponent = ButtonRepairAllGetComponent = null;
        PlayerAngleX = 0f;
        TargetPositionX = 0f;
        PlayerPosition = default;
        _speedForward = _speedRotation = _playerRotation = _delaySpeedUp = _playerMoveMax = 0f;
        _speedLevelNow = 1f;
        _startPosition = default;
        _idRoadTiles = _idRoadDown = _idGrassDown = _idBorderTiles = _idGrassDefTiles = _idGrassTiles = Array.Empty<SceneObject>();
        _keySteering = false;
        _keyFingerX = 0f;
        _repairLight = null;
    }

    // read access for other components and checks
    public static float SpeedForward => _speedForward;
    public static float PlayerMoveMax => _playerMoveMax;
    public static Vector2 StartPosition => _startPosition;
    internal static IReadOnlyList<SceneObject> GrassTiles => _idGrassTiles;
    internal static IReadOnlyList<SceneObject> RoadTiles => _idRoadTiles;
    internal static IReadOnlyList<SceneObject> RoadDownTiles => _idRoadDown;
    internal static IReadOnlyList<SceneObject> GrassDownTiles => _idGrassDown;
    internal static IReadOnlyList<SceneObject> BorderTiles => _idBorderTiles;
    internal static IReadOnlyList<SceneObject> GrassDefTiles => _idGrassDefTiles;
    internal int CamDistanceRows => _camDistance;
    internal float PlayerAngleYNew => _playerAngleYNew;
    internal SceneObject RoadColliderObject => _roadCollider;
    internal SceneObject RailingLeftColliderObject => _railingLeftCollider;
    internal SceneObject RailingRightColliderObject => _railingRightCollider;
    internal SceneObject RearStopColliderObject => _rearStopCollider;

    protected override void Create()
    {
        Event.EvGameOverAnimation += GameOverAnimationStart;
        Cam = Object.GetComponent<Camera>()!;
        RoadSizeMax = 0.9f;
        _playerMoveMax = RoadSizeMax - 0.1f;
        PlayerPosition = new Vector3(0f, RayFromPlayer.RestingHeight, CameraGap);
        Transform.Position = new Vector3(0f, 1f, 0f);
        Transform.Rotate(new Vector3(20f, 0f, 0f));
        _playerRotation = PlayerSpeedRotation / playerMain.Transform.LocalScale.X * 6.2831855f;
        _idRoadTiles = new SceneObject[2];
        _idRoadDown = new SceneObject[2];
        _idGrassDown = new SceneObject[2];
        _idBorderTiles = new SceneObject[8];
        _idGrassDefTiles = new SceneObject[4];
        _idGrassTiles = new SceneObject[60];
        LocalScale = 0.5f * Transform.LocalScale.X;
        SpeedLevel = 2;

        _roadCollider = roadCollider.Instantiate(Scene, roadGroupMain);
        _railingLeftCollider = roadCollider.Instantiate(Scene, roadGroupMain);
        _railingLeftCollider.Transform.EulerAngles = new Vector3(0f, 0f, 90f);
        _railingRightCollider = roadCollider.Instantiate(Scene, roadGroupMain);
        _railingRightCollider.Transform.EulerAngles = new Vector3(0f, 0f, 90f);
        _rearStopCollider = roadCollider.Instantiate(Scene, roadGroupMain);
        _rearStopCollider.Transform.EulerAngles = new Vector3(0f, 90f, 90f);
        PlaceStartBed(PlayerPosition.Z);

        PlayerMainMeshCollider = playerMain.GetComponent<MeshCollider>();
        PlayerMainRigidbody = playerMain.GetComponent<Rigidbody>();
        ButtonRepairDownGetComponent = buttonRepairDown?.GetComponent<RectTransform>();
        ButtonRepairAllGetComponent = buttonRepairAll?.GetComponent<RectTransform>();
        _repairLight = directionalLight3;

        CreateRoadAll();
    }

    // ---- layout ----

    private SceneObject Place(ObjectTemplate template, Vector3 position, Vector3 euler)
    {
        var obj = template.Instantiate(Scene, roadGroupMain);
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        return obj;
    }

    public void CreateRoadAll()
    {
        CreateGrassDef();
        CreateBorder();
        for (int k = 0; k < 30; k++) CreateGrass(k * RoadTileSize + 1f);
        _idRoadTiles[0] = Place(roadRow, new Vector3(0f, 0f, FirstRoadZ), new Vector3(-90f, 0f, 0f));
        _idRoadTiles[1] = Place(roadRow, new Vector3(0f, 0f, SecondRoadZ), new Vector3(-90f, 0f, 0f));
        _idGrassDown[0] = Place(grassDown, new Vector3(-1.28f, 0.058f, FirstRoadZ), new Vector3(-90f, 90f, 0f));
        _idGrassDown[1] = Place(grassDown, new Vector3(-1.28f, 0.058f, SecondRoadZ), new Vector3(-90f, 90f, 0f));
        _idRoadDown[0] = Place(roadDown, new Vector3(0f, -0.002f, FirstRoadZ), new Vector3(90f, 0f, 0f));
        _idRoadDown[1] = Place(roadDown, new Vector3(0f, -0.002f, SecondRoadZ), new Vector3(90f, 0f, 0f));
    }

    public void CreateGrassDef()
    {
        var euler = new Vector3(90f, 0f, 0f);
        _idGrassDefTiles[0] = Place(grassDef, new Vector3(-9.28f, 0.12f, FirstRoadZ), euler);
        _idGrassDefTiles[1] = Place(grassDef, new Vector3(9.28f, 0.12f, FirstRoadZ), euler);
        _idGrassDefTiles[2] = Place(grassDef, new Vector3(-9.28f, 0.12f, SecondRoadZ), euler);
        _idGrassDefTiles[3] = Place(grassDef, new Vector3(9.28f, 0.12f, SecondRoadZ), euler);
    }

    public void CreateBorder()
    {
        var right = new Vector3(0f, 90f, 0f);
        var left = new Vector3(180f, 270f, 0f);
        for (int half = 0; half < 2; half++)
        {
            float z = half == 0 ? FirstRoadZ : SecondRoadZ;
            int at = half * 4;
            _idBorderTiles[at + 0] = Place(borderRight, new Vector3(0.96f, 0.03f, z), right);
            _idBorderTiles[at + 1] = Place(borderRight, new Vector3(1.6f, 0.09f, z), right);
            _idBorderTiles[at + 2] = Place(borderRight, new Vector3(-1.6f, 0.09f, z), right);
            _idBorderTiles[at + 3] = Place(borderLeft, new Vector3(-0.96f, 0.03f, z), left);
        }
    }

    public void CreateGrass(float posZ)
    {
        var rightTemplate = _grassDark ? grassRightDark : grassRightLight;
        var leftTemplate = _grassDark ? grassLeftDark : grassLeftLight;
        _idGrassTiles[_numTileGrass] = Place(rightTemplate, new Vector3(1.28f, 0.06f, posZ), new Vector3(90f, 90f, 0f));
        _numTileGrass++;
        _idGrassTiles[_numTileGrass] = Place(leftTemplate, new Vector3(-1.28f, 0.06f, posZ), new Vector3(-90f, -90f, 0f));
        _numTileGrass++;
        _grassDark = !_grassDark;
    }

    /// <summary>
    /// The point moved onto the road as it lies now: within the road's half-width, between its two ends, and not
    /// under its surface. Every place the ball is set down, revived or restarted goes through this, so the
    /// ground probe always finds the road there.
    /// </summary>
    public static Vector3 PointOnRoad(Vector3 point)
    {
        var tiles = _idRoadTiles;
        if (tiles.Length == 0 || tiles[0] == null) return point;
        float rear = float.MaxValue, front = float.MinValue;
        for (int i = 0; i < tiles.Length; i++)
        {
            float z = tiles[i].Transform.Position.Z;
            rear = Math.Min(rear, z - RoadLength * 0.5f);
            front = Math.Max(front, z + RoadLength * 0.5f);
        }
        return new Vector3(
            Math.Clamp(point.X, -RoadSizeMax, RoadSizeMax),
            point.Y < 0f ? RayFromPlayer.RestingHeight : point.Y,
            Math.Clamp(point.Z, rear + RoadEndMargin, front - RoadEndMargin));
    }

    // ---- recycling ----

    public void CameraMoveStep()
    {
        if (!(CamPosition.Z - 2.9f > _camDistance * RoadTileSize)) return;
        MoveGrass();
        float roadTilePosZ = _idGrassTiles[2 * _itemIdMove].Transform.Position.Z;
        Obstacle.MoveObstacle(roadTilePosZ);
        CloudMove.MoveCloud(roadTilePosZ);
        _camDistance++;
        _itemIdMove++;
        if (_itemIdMove == 30)
        {
            _itemIdMove = 0;
            MoveRoad();
            MoveGrassDef();
            MoveBorder();
        }
    }

    private static void MoveForward(SceneObject obj, float dz)
    {
        var p = obj.Transform.Position;
        obj.Transform.Position = new Vector3(p.X, p.Y, p.Z + dz);
    }

    public void MoveGrass()
    {
        float jump = 30 * RoadTileSize;
        MoveForward(_idGrassTiles[2 * _itemIdMove], jump);
        MoveForward(_idGrassTiles[2 * _itemIdMove + 1], jump);
    }

    public void MoveRoad()
    {
        MoveForward(_idRoadTiles[_idMoveRoad], RoadPieceJump);
        MoveForward(_idGrassDown[_idMoveRoad], RoadPieceJump);
        MoveForward(_idRoadDown[_idMoveRoad], RoadPieceJump);
        _idMoveRoad = (byte)(_idMoveRoad + 1 == 2 ? 0 : _idMoveRoad + 1);
    }

    public void MoveGrassDef()
    {
        for (int i = 0; i < 2; i++)
        {
            MoveForward(_idGrassDefTiles[_idMoveGrassDef], RoadPieceJump);
            _idMoveGrassDef = (byte)(_idMoveGrassDef == 3 ? 0 : _idMoveGrassDef + 1);
        }
    }

    public void MoveBorder()
    {
        for (int i = 0; i < 4; i++)
        {
            MoveForward(_idBorderTiles[_idMoveBorder], RoadPieceJump);
            _idMoveBorder = (byte)(_idMoveBorder == 7 ? 0 : _idMoveBorder + 1);
        }
    }

    // ---- the loop ----

    protected override void Update()
    {
        if (MenuButton.MenuActive) return;
        float dt = DeltaTime;
        if (_delaySpeedUp > 0f) _delaySpeedUp -= dt;
        SpeedLevelNow();
        SpeedPlayer();
        GameOverAnimation();
        CameraMovePlayerRepair();
        RestartGameAnimation();
        if (RayFromPlayer.PlayerDestroyed || PlayerRepairMove.PlayerRepairActive) return;

        KeyboardSpeed();
        var ball = playerMain.Transform;
        Vector3 next = ball.Position + new Vector3(0f, 0f, 1f) * (_speedForward * dt);
        ball.Position = next;
        CamPosition = new Vector3(Transform.Position.X, Transform.Position.Y, next.Z - CameraGap);
        PlayerPosition = next;

        MoveCamera();
        PlayerRotation();
        MovePlayerLeftRight();
        CameraMoveStep();
    }

    protected override void PhysicsStep()
    {
        if (MenuButton.MenuActive) return;
        GameOverCam();
        if (!RayFromPlayer.PlayerDestroyed && !PlayerRepairMove.PlayerRepairActive) SpeedControl();
    }
}
