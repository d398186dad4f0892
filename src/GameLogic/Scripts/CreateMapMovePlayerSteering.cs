using System.Numerics;
using Events;

// Speed levels, rolling, steering and the camera that follows the ball.
public partial class CreateMapMovePlayer
{
    /// <summary>The speed levels a flick or a key steps through.</summary>
    private const byte SlowestSpeedLevel = 1, TopSpeedLevel = 5;

    public static void SpeedUp()
    {
        if (SpeedLevel < TopSpeedLevel)
        {
            SpeedLevel++;
            Event.StartEvSpeed();
        }
    }

    public static void SpeedDown()
    {
        if (SpeedLevel > SlowestSpeedLevel)
        {
            SpeedLevel--;
            Event.StartEvSpeed();
        }
    }

    /// <summary>How long the glide holds at the slowest level when the ball sets off again, seconds.</summary>
    private const float RestartHoldSeconds = 0.2f;

    /// <summary>The ball sets off slowly again: the glide holds at the slowest level for a moment.</summary>
    public static void SpeedPlayerRestart()
    {
        _delaySpeedUp = RestartHoldSeconds;
        _speedLevelNow = SlowestSpeedLevel;
    }

    public static float GetSpeedLevel() => _speedLevelNow;

    /// <summary>How fast the glide follows a change of level, levels a second.</summary>
    private const float GlideLevelsPerSecond = 3f;

    public void SpeedLevelNow()
    {
        if (_delaySpeedUp > 0f) return;
        float step = GlideLevelsPerSecond * DeltaTime;
        if (_speedLevelNow < SpeedLevel)
        {
            if (_speedLevelNow + step < SpeedLevel) _speedLevelNow += step;
            else _speedLevelNow = SpeedLevel;
        }
        else if (_speedLevelNow > SpeedLevel)
        {
            if (_speedLevelNow - step > SpeedLevel) _speedLevelNow -= step;
            else _speedLevelNow = SpeedLevel;
        }
    }

    /// <summary>Glide levels to one unit of forward speed.</summary>
    private const float LevelsPerForwardSpeed = 1.6f;
    /// <summary>How much of the forward speed turns into the ball's forward roll.</summary>
    private const float ForwardRollShare = 0.9f;

    public void SpeedPlayer()
    {
        _speedForward = _speedLevelNow / LevelsPerForwardSpeed;
        _speedRotation = _playerRotation * (_speedForward * ForwardRollShare);
    }

    /// <summary>Whether the keys belong to something in front of the run: a dialog's focus or a text field.</summary>
    private bool KeysTaken(InputSystem input) => input.TextEntryActive || Scene.Navigation.Owner != null;

    /// <summary>Up and Down on the keyboard (or pad) change the level as a flick does.</summary>
    private void KeyboardSpeed()
    {
        var input = Scene.Input;
        if (KeysTaken(input)) return;
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W)) SpeedUp();
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S)) SpeedDown();
    }

    /// <summary>A change of the sideways roll factor larger than this is eased rather than taken at once.</summary>
    private const float RollJump = 3f;
    /// <summary>How fast a large change of the sideways roll factor is eased, a second.</summary>
    private const float RollEasePerSecond = 150f;
    /// <summary>How much a sideways roll adds to the forward roll, degrees a second per unit of roll factor.</summary>
    private const float SideRollToForward = 1.5f;
    /// <summary>The tilt about the road's axis, degrees a second per unit of roll factor.</summary>
    private const float SideTiltPerRoll = 5f;

    public void PlayerRotation()
    {
        float dt = DeltaTime;
        float g = _playerAngleYLast - _playerAngleYNew;
        float r;
        if (g > RollJump) r = _playerAngleYLast - RollEasePerSecond * dt;
        else if (g < -RollJump) r = _playerAngleYLast + RollEasePerSecond * dt;
        else r = _playerAngleYNew;
        _playerAngleYNew = _playerAngleYLast = r;
        PlayerAngleX = dt * (MathF.Abs(r) * SideRollToForward + _speedRotation);
        var ball = playerMain.Transform;
        Vector3 centre = ball.Position;
        ball.RotateAround(centre, new Vector3(1f, 0f, 0f), PlayerAngleX);
        ball.RotateAround(centre, new Vector3(0f, 0f, -1f), r * dt * SideTiltPerRoll);
    }

    /// <summary>The largest sideways roll factor, reached with the ball this far from where it is steered to.</summary>
    private const float FullRoll = 15f, FullRollOffset = 0.06f;
    /// <summary>A roll factor beyond this in size is taken as the full roll.</summary>
    private const float FullRollFrom = 14f;

    /// <summary>Above <see cref="FullRollFrom"/> in size a sideways roll factor jumps to <see cref="FullRoll"/>.</summary>
    internal static float RollClamp(float v)
    {
        if (v > FullRollFrom) return FullRoll;
        if (v < -FullRollFrom) return -FullRoll;
        return v;
    }

    /// <summary>Closer than this to where it is steered to, the ball has arrived and rolls straight.</summary>
    private const float ArrivedOffset = 0.001f;
    /// <summary>How long after a press a vertical swipe still changes the speed, seconds.</summary>
    private const float SwipeSeconds = 0.2f;

    public void MovePlayerLeftRight()
    {
        var input = Scene.Input;
        Vector3 p = playerMain.Transform.Position;
        int touchCount = input.TouchCount;
        bool held = input.PointerHeld;
        UpdateKeySteering(input, held, touchCount);

        if (input.PointerDown)
        {
            TouchPos();
        }
        else if (held && touchCount >= 1 && touchCount >= _currentTouch)
        {
            if (touchCount > _currentTouch) TouchPos();
            Vector2 point = touchCount == 1
                ? input.GetTouch(0).Position
                : (input.GetTouch(0).Position + input.GetTouch(1).Position) * 0.5f;
            MovePlayerPrepare(Cam.ScreenPointToRay(point).Direction, p);
            MovePlayer(p);
        }
        else if (touchCount >= 1 && held)
        {
            TouchPos();
        }
        else if (held && touchCount == 0)
        {
            MovePlayerPrepare(Cam.ScreenPointToRay(input.MousePosition).Direction, p);
            MovePlayer(p);
        }
        else if (_keySteering)
        {
            MovePlayerPrepare(new Vector3(_keyFingerX, 0f, 1f), p);
            MovePlayer(p);
        }
        else
        {
            float e = p.X - TargetPositionX;
            if (e > ArrivedOffset || e < -ArrivedOffset)
            {
                _playerAngleYNew = RollClamp(e * -FullRoll / FullRollOffset);
                MovePlayer(p);
            }
            else _playerAngleYNew = 0f;
            if (_deltaPositionTouchYOff || _deltaPositionPcYOff)
            {
                _deltaPositionTouchYOff = false;
                _deltaPositionPcYOff = false;
                _deltaPositionTime = SwipeSeconds;
            }
        }
        if (touchCount != _currentTouch) _currentTouch = (byte)touchCount;
    }

    /// <summary>How far beside its anchor a held steering key rests the finger it stands for.</summary>
    private const float KeyFingerOffset = 0.15f;

    /// <summary>
    /// A held steering key is a finger resting <see cref="KeyFingerOffset"/> beside a fresh anchor; a pointer always
    /// wins over keys.
    /// </summary>
    private void UpdateKeySteering(InputSystem input, bool pointerHeld, int touchCount)
    {
        int dir = 0;
        // keys that a dialog or a text field has taken steer nothing
        if (!pointerHeld && touchCount == 0 && !KeysTaken(input))
        {
            if (input.GetKey(Key.Right) || input.GetKey(Key.D)) dir++;
            if (input.GetKey(Key.Left) || input.GetKey(Key.A)) dir--;
        }
        if (dir != _steerKeyDirection)
        {
            _steerKeyDirection = dir;
            _keySteering = dir != 0;
            if (_keySteering)
            {
                _startPosition = Vector2.Zero;
                _keyFingerX = dir * KeyFingerOffset;
            }
        }
    }

    /// <summary>Re-anchors the steering where the pointer (or the two-finger midpoint) is now.</summary>
    public static void TouchPos()
    {
        if (_keySteering)
        {
            // Puts the anchor under the key's finger, so a key still held has no pull until its
            // direction changes.
            _startPosition = new Vector2(_keyFingerX, 0f);
            return;
        }
        var input = Cam.Scene.Input;
        Vector2 point;
        if (input.TouchCount == 0) point = input.MousePosition;
        else if (input.TouchCount == 1) point = input.GetTouch(0).Position;
        else point = (input.GetTouch(0).Position + input.GetTouch(1).Position) * 0.5f;
        // The anchor is kept as a ray direction, the same measure MovePlayerPrepare compares it
        // with, not in pixels.
        Vector3 dir = Cam.ScreenPointToRay(point).Direction;
        _startPosition = new Vector2(dir.X, dir.Y);
    }

    /// <summary>
    /// The farthest the pointer steers from its anchor; beyond it the anchor is dragged along. A double: the
    /// offset is compared widened, and the anchor moved by the same value as a float.
    /// </summary>
    private const double AnchorReach = 0.1;
    /// <summary>Within this of the road's edge the ball is at it: the anchor is taken again and steering outwards stops.</summary>
    private const float EdgeMargin = 0.005f;

    public void MovePlayerPrepare(Vector3 rayPos, Vector3 positionPlayer)
    {
        float m = _playerMoveMax;
        float x = positionPlayer.X;
        float d = rayPos.X - _startPosition.X;
        if (d > AnchorReach) _startPosition.X = rayPos.X - (float)AnchorReach;
        else if (d < -AnchorReach) _startPosition.X = rayPos.X + (float)AnchorReach;
        if (x >= m - EdgeMargin || x <= EdgeMargin - m) TouchPos();
        if ((d > 0f && x >= m - EdgeMargin) || (d < 0f && x <= EdgeMargin - m)) d = 0f;
        TargetPositionX = Math.Clamp(x + d, -m, m);
        float v;
        if (TargetPositionX >= m || TargetPositionX <= -m) v = (x - TargetPositionX) * -FullRoll / FullRollOffset;
        else v = d * FullRoll / FullRollOffset;
        _playerAngleYNew = RollClamp(v);
    }

    /// <summary>How fast the ball closes on where it is steered to, a second (the share of the gap a frame is this × its length).</summary>
    private const float SteerFollowRate = 5f;

    public void MovePlayer(Vector3 positionPlayer)
    {
        float m = _playerMoveMax;
        float x = positionPlayer.X;
        float t = Math.Clamp(SteerFollowRate * DeltaTime, 0f, 1f);
        float nx = Math.Clamp(x + (TargetPositionX - x) * t, -m, m);
        playerMain.Transform.Position = new Vector3(nx, positionPlayer.Y, positionPlayer.Z);
    }

    /// <summary>A flick of the mouse changes the speed past this much of its vertical axis in a frame.</summary>
    private const float MouseFlickAxis = 1f;
    /// <summary>A finger's vertical move in a frame that changes the speed, pixels.</summary>
    private const float TouchFlickPixels = 40f;

    /// <summary>Swipes, counted in physics steps: one speed change per press, within <see cref="SwipeSeconds"/> of it.</summary>
    public void SpeedControl()
    {
        var input = Scene.Input;
        if (!input.PointerHeld) return;
        if (_deltaPositionTouchYOff && _deltaPositionPcYOff) return;
        if (_deltaPositionTime > 0f) _deltaPositionTime -= DeltaTime;
        else
        {
            _deltaPositionTouchYOff = true;
            _deltaPositionPcYOff = true;
            return;
        }
        int touchCount = input.TouchCount;
        if (_deltaPositionTouchYOff || touchCount == 0)
        {
            if (_deltaPositionPcYOff || touchCount > 0) return;
            float a = input.MouseYAxis;
            if (a > MouseFlickAxis) { _deltaPositionPcYOff = true; SpeedUp(); }
            else if (a < -MouseFlickAxis) { _deltaPositionPcYOff = true; SpeedDown(); }
        }
        else
        {
            float a = 0f;
            for (int i = 0; i < touchCount; i++)
            {
                Vector2 delta = input.GetTouch(i).DeltaPosition;
                if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) a = delta.Y;
            }
            if (a > TouchFlickPixels) { _deltaPositionTouchYOff = true; SpeedUp(); }
            else if (a < -TouchFlickPixels) { _deltaPositionTouchYOff = true; SpeedDown(); }
        }
    }

    // ---- camera ----

    /// <summary>The camera looks ahead of the ball into a turn by the roll factor divided by this.</summary>
    private const float RollPerCameraLead = 50f;

    public void MoveCamera()
    {
        float t = Math.Clamp(DeltaTime, 0f, 1f);
        float ballX = playerMain.Transform.Position.X;
        float x = CamPosition.X + (ballX + _playerAngleYNew / RollPerCameraLead - CamPosition.X) * t;
        float limit = RoadSizeMax - CameraBacklash;
        x = Math.Clamp(x, -limit, limit);
        CamPosition.X = x;
        Transform.Position = CamPosition;
    }
}
