using System.Numerics;
using Events;

// Speed levels, rolling, steering and the camera that follows the ball.
public partial class CreateMapMovePlayer
{
    public static void SpeedUp()
    {
        if (SpeedLevel <= 4)
        {
            SpeedLevel++;
            Event.StartEvSpeed();
        }
    }

    public static void SpeedDown()
    {
        if (SpeedLevel > 1)
        {
            SpeedLevel--;
            Event.StartEvSpeed();
        }
    }

    /// <summary>The ball sets off slowly again: the glide holds at level 1 for 0.2 s.</summary>
    public static void SpeedPlayerRestart()
    {
        _delaySpeedUp = 0.2f;
        _speedLevelNow = 1f;
    }

    public static float GetSpeedLevel() => _speedLevelNow;

    public void SpeedLevelNow()
    {
        if (_delaySpeedUp > 0f) return;
        float step = 3f * DeltaTime;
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

    public void SpeedPlayer()
    {
        _speedForward = _speedLevelNow / 1.6f;
        _speedRotation = _playerRotation * (_speedForward * 0.9f);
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

    public void PlayerRotation()
    {
        float dt = DeltaTime;
        float g = _playerAngleYLast - _playerAngleYNew;
        float r;
        if (g > 3f) r = _playerAngleYLast - 150f * dt;
        else if (g < -3f) r = _playerAngleYLast + 150f * dt;
        else r = _playerAngleYNew;
        _playerAngleYNew = _playerAngleYLast = r;
        PlayerAngleX = dt * (MathF.Abs(r) * 1.5f + _speedRotation);
        var ball = playerMain.Transform;
        Vector3 centre = ball.Position;
        ball.RotateAround(centre, new Vector3(1f, 0f, 0f), PlayerAngleX);
        ball.RotateAround(centre, new Vector3(0f, 0f, -1f), r * dt * 5f);
    }

    /// <summary>Above 14 in size a sideways roll factor jumps to 15.</summary>
    internal static float RollClamp(float v)
    {
        if (v > 14f) return 15f;
        if (v < -14f) return -15f;
        return v;
    }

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
            if (e > 0.001f || e < -0.001f)
            {
                _playerAngleYNew = RollClamp(e * -15f / 0.06f);
                MovePlayer(p);
            }
            else _playerAngleYNew = 0f;
            if (_deltaPositionTouchYOff || _deltaPositionPcYOff)
            {
                _deltaPositionTouchYOff = false;
                _deltaPositionPcYOff = false;
                _deltaPositionTime = 0.2f;
            }
        }
        if (touchCount != _currentTouch) _currentTouch = (byte)touchCount;
    }

    /// <summary>
    /// A held steering key is a finger resting 0.15 beside a fresh anchor; a pointer always wins over keys.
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
                _keyFingerX = dir * 0.15f;
            }
        }
    }

    /// <summary>Re-anchors the steering where the pointer (or the two-finger midpoint) is now.</summary>
    public static void TouchPos()
    {
        if (_keySteering)
        {
            _startPosition = new Vector2(_keyFingerX, 0f);
            return;
        }
        var input = Cam.Scene.Input;
        Vector2 point;
        if (input.TouchCount == 0) point = input.MousePosition;
        else if (input.TouchCount == 1) point = input.GetTouch(0).Position;
        else point = (input.GetTouch(0).Position + input.GetTouch(1).Position) * 0.5f;
        Vector3 dir = Cam.ScreenPointToRay(point).Direction;
        _startPosition = new Vector2(dir.X, dir.Y);
    }

    public void MovePlayerPrepare(Vector3 rayPos, Vector3 positionPlayer)
    {
        float m = _playerMoveMax;
        float x = positionPlayer.X;
        float d = rayPos.X - _startPosition.X;
        if (d > 0.1) _startPosition.X = rayPos.X - 0.1f;
        else if (d < -0.1) _startPosition.X = rayPos.X + 0.1f;
        if (x >= m - 0.005f || x <= 0.005f - m) TouchPos();
        if ((d > 0f && x >= m - 0.005f) || (d < 0f && x <= 0.005f - m)) d = 0f;
        TargetPositionX = Math.Clamp(x + d, -m, m);
        float v;
        if (TargetPositionX >= m || TargetPositionX <= -m) v = (x - TargetPositionX) * -15f / 0.06f;
        else v = d * 15f / 0.06f;
        _playerAngleYNew = RollClamp(v);
    }

    public void MovePlayer(Vector3 positionPlayer)
    {
        float m = _playerMoveMax;
        float x = positionPlayer.X;
        float t = Math.Clamp(5f * DeltaTime, 0f, 1f);
        float nx = Math.Clamp(x + (TargetPositionX - x) * t, -m, m);
        playerMain.Transform.Position = new Vector3(nx, positionPlayer.Y, positionPlayer.Z);
    }

    /// <summary>Swipes, counted in physics steps: one speed change per press, within 0.2 s of it.</summary>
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
            if (a > 1f) { _deltaPositionPcYOff = true; SpeedUp(); }
            else if (a < -1f) { _deltaPositionPcYOff = true; SpeedDown(); }
        }
        else
        {
            float a = 0f;
            for (int i = 0; i < touchCount; i++)
            {
                Vector2 delta = input.GetTouch(i).DeltaPosition;
                if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) a = delta.Y;
            }
            if (a > 40f) { _deltaPositionTouchYOff = true; SpeedUp(); }
            else if (a < -40f) { _deltaPositionTouchYOff = true; SpeedDown(); }
        }
    }

    // ---- camera ----

    public void MoveCamera()
    {
        float t = Math.Clamp(DeltaTime, 0f, 1f);
        float ballX = playerMain.Transform.Position.X;
        float x = CamPosition.X + (ballX + _playerAngleYNew / 50f - CamPosition.X) * t;
        float limit = RoadSizeMax - CameraBacklash;
        x = Math.Clamp(x, -limit, limit);
        CamPosition.X = x;
        Transform.Position = CamPosition;
    }
}
