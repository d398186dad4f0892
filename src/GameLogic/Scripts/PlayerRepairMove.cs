using GameLogic;
using System.Numerics;
using Events;

/// <summary>
/// Repair mode: lifts the ball off the road and holds it, with the run frozen, so it can be turned, repaired,
/// restarted or set down again. A double tap anywhere toggles it.
/// </summary>
public class PlayerRepairMove : Component
{
    // run state that other components read
    /// <summary>Repair mode is on, from the start of lifting to the end of lowering; plain flag written by PlayerRepairMove.</summary>
    public static bool PlayerRepairActive;
    /// <summary>The ball is being lifted; plain flag written by PlayerRepairMove, read by the repair camera.</summary>
    public static bool PlayerRepairButtonClick;
    /// <summary>The ball is being lowered; plain flag written by PlayerRepairMove.</summary>
    public static bool PlayerRepairButtonClickOff;
    /// <summary>A hold-to-restart is ending this repair mode; plain flag set by ButtonRestartGameHoldDown, cleared by PlayerRepairMove.</summary>
    public static bool GameRestartActive;
    /// <summary>The ball was repaired (coins or advertisement) during this repair mode; plain flag written by PlayerRepairMove.</summary>
    public static bool PlayerRepairOn;
    /// <summary>The player turned the ball during this repair mode; set by PlayerRepairMove's turns, cleared by CreateMapMovePlayer.ExitPlayerRepair.</summary>
    public static bool RotationUsed;
    /// <summary>Presses counted toward a double tap (0-2, plain); counted by PlayerRepairMove, cleared by it, the speed and shield buttons and the restart hold.</summary>
    public static byte Clicked;
    /// <summary>Height step of this frame while lifting or lowering, world units; written by PlayerRepairMove, read by the repair camera.</summary>
    public static float TimeDT;
    /// <summary>Height the ball rises when repair mode starts, world units; written by PlayerRepairMove on entering.</summary>
    public static float PlayerRepairStartDistance;
    /// <summary>World position where the ball is set down when repair mode ends; written by PlayerRepairMove.</summary>
    public static System.Numerics.Vector3 PosPlayerRepairStart;

    internal static void ResetClassWide()
    {
        PlayerRepairActive = false;
        PlayerRepairButtonClick = false;
        PlayerRepairButtonClickOff = false;
        GameRestartActive = false;
        PlayerRepairOn = false;
        RotationUsed = false;
        Clicked = 0;
        TimeDT = 0f;
        PlayerRepairStartDistance = 0f;
        PosPlayerRepairStart = default;
    }

    public const float MobileRotationSpeed = 0.1f;
    /// <summary>Degrees of twist about the view axis for one notch of the mouse wheel.</summary>
    public const float WheelTwistDegrees = 15f;
    /// <summary>
    /// Fastest spin a released finger leaves, in pixels a frame (a tenth of a degree each): a pointer that jumps,
    /// as a mouse coming back into the window does, would otherwise leave the ball spinning for minutes.
    /// </summary>
    public const float MaxSpinSpeed = 60f;

    public static readonly int RepairCoinsOff = Animator.StringToHash("off");
    public static readonly int RepairCoinsOn = Animator.StringToHash("on");
    public static readonly int RepairCoinsOnOff = Animator.StringToHash("on_off");
    public static readonly int ButtonRepairUpFirst = Animator.StringToHash("first");

    public Animator animRepairAds = null!, animRepairCoins = null!, btGameRestart = null!, animButtonRepairUp = null!;
    public SceneObject repairAds = null!, repairCoins = null!, repairAdsDestroy = null!, repairCoinsDestroy = null!;
    public SceneObject gameRestart = null!, buttonRepairAll = null!, buttonRepairUp = null!, buttonRepairDown = null!, shield = null!;

    private Quaternion _posPlayerRotationRepairStart = Quaternion.Identity;
    /// <summary>
    /// Last drag in pixels; during a spin, the pixels applied in each frame.
    /// </summary>
    private float _rotTouchX, _rotTouchY;
    private bool _rotationInertiaTouchActiveX, _rotationInertiaTouchActiveY;
    private float _doubleClickTime;
    /// <summary>
    /// Seconds left in which a release starts no spin; set by a double tap.
    /// </summary>
    private float _delayRotation;
    private bool _getDistanceOnce;
    private float _playerDistanceZ, _playerDistanceY;

    internal bool Spinning => _rotationInertiaTouchActiveX || _rotationInertiaTouchActiveY;
    internal Vector2 SpinValues => new(_rotTouchX, _rotTouchY);

    protected override void Create()
    {
        buttonRepairUp.SetActive(true);
        buttonRepairDown.SetActive(false);
        buttonRepairAll.SetActive(false);
        Event.EvRepairButton += PlayerRepairButton;
    }

    /// <summary>The ball will be set down on the road at its x and z, not where it hovered.</summary>
    public static void RestartPosPlayer() =>
        PosPlayerRepairStart = CreateMapMovePlayer.PointOnRoad(
            new Vector3(PosPlayerRepairStart.X, RayFromPlayer.RestingHeight, PosPlayerRepairStart.Z));

    public void PlayerRepairButton()
    {
        // PlayerRepairActive is still true while the ball sinks, so a toggle in that time runs
        // Leave again and does not raise it.
        if (!PlayerRepairActive) Enter();
        else Leave();
    }

    private void Enter()
    {
        GameSound.Play(Cue.Lift);
        _getDistanceOnce = false;
        CreateMapMovePlayer.HoldPlayerBody();
        _posPlayerRotationRepairStart = Transform.Rotation;
        // set down where it was, but never off the road (a ball lost behind it would die again at once)
        PosPlayerRepairStart = CreateMapMovePlayer.PointOnRoad(Transform.Position);
        PlayerRepairStartDistance = 0.6f - PosPlayerRepairStart.Y;
        ShopMoney.TimerAdvLose = 2f;
        gameRestart.SetActive(true);
        buttonRepairAll.SetActive(true);
        PlayerRepairButtonClick = true;
        PlayerRepairActive = true;
        PlayerRepairButtonClickOff = false;
        buttonRepairUp.SetActive(false);
        buttonRepairDown.SetActive(true);
        shield.SetActive(false);
        Event.StartEvPlayerDestroyedOff();
        Event.StartEvButtonSpeedOff();
        Event.StartEvOffObstacleRepairActive();
        if (!MenuButton.PlayerDamage)
        {
            repairAds.SetActive(false);
            repairCoins.SetActive(false);
        }
        if (RayFromPlayer.PlayerDestroyed)
        {
            animRepairAds.SetTrigger(RepairCoinsOnOff);
            animRepairCoins.SetTrigger(RepairCoinsOnOff);
        }
        else
        {
            Event.StartEvReview();
            animRepairAds.SetTrigger(RepairCoinsOn);
            animRepairCoins.SetTrigger(RepairCoinsOn);
        }
        MenuButton.AchieveDistanceActivate();
        Analytics.GameAnalytics.PlayerUpEvent();
    }

    private void Leave()
    {
        GameSound.Play(Cue.SetDown);
        PlayerRepairButtonClickOff = true;
        PlayerRepairButtonClick = false;
        _rotationInertiaTouchActiveX = _rotationInertiaTouchActiveY = false;
        _rotTouchX = _rotTouchY = 0f;
        if (!GameRestartActive)
        {
            animRepairAds.SetTrigger(RepairCoinsOff);
            animRepairCoins.SetTrigger(RepairCoinsOff);
        }
        Event.StartEvButtonSpeedOn();
        btGameRestart.SetTrigger(RepairCoinsOff);
    }

    protected override void Update()
    {
        float dt = DeltaTime;
        // Runs first, so a release seen here already spins in this frame; DoubleTap runs after the
        // movement, so its toggle moves the ball from the next frame on.
        TurnByPointer();
        if (PlayerRepairButtonClick) Lift(dt);
        if (PlayerRepairButtonClickOff) Lower(dt);
        if (_rotationInertiaTouchActiveX || _rotationInertiaTouchActiveY) Spin(dt);
        DoubleTap(dt);
        if (_delayRotation > 0f) _delayRotation -= dt;
    }

    private void Lift(float dt)
    {
        if (CreateMapMovePlayer.PlayerMainRigidbody is { IsKinematic: false }) CreateMapMovePlayer.HoldPlayerBody();
        var p = Transform.Position;
        // The step shrinks with the height left. Aiming at 0.601 keeps it above zero near 0.6;
        // aimed at 0.6 itself, the ball would only creep closer and the rise might not end.
        TimeDT = dt * (0.601f - p.Y) * 5f;
        // the way back is shared out over the rise; with no rise to make there is nothing to share
        if (PlayerRepairStartDistance > 0f) p.Z -= 0.4f * TimeDT / PlayerRepairStartDistance;
        if (p.Y + TimeDT < 0.6f) p.Y += TimeDT;
        else PlayerRepairButtonClick = false;
        Transform.Position = p;
    }

    private void Lower(float dt)
    {
        var s = PosPlayerRepairStart;
        var p = Transform.Position;
        // Fast at first and slower near the road: 0.35 caps the speed at 1.75 a second, and the
        // extra 0.03 keeps it at 0.15 on arrival, so the sinking ends.
        float b = Math.Min(p.Y - (s.Y - 0.03f), 0.35f);
        TimeDT = dt * b * 5f;
        if (p.Y <= 0.6f)
        {
            if (!_getDistanceOnce)
            {
                _getDistanceOnce = true;
                _playerDistanceZ = s.Z - p.Z;
                _playerDistanceY = p.Y - s.Y;
            }
            // Forward share of this step: with 0.4 to go ahead and 0.3 down, a step of 0.03 moves
            // the ball 0.04 ahead.
            float c = _playerDistanceZ * TimeDT / _playerDistanceY;
            // a lowering that starts at the set-down height has no way to share out: it just arrives
            if (float.IsFinite(c) && s.Z > p.Z + c) p.Z += c;
        }
        if (s.Y < p.Y - TimeDT)
        {
            p.Y -= TimeDT;
            Transform.Position = p;
        }
        else
        {
            Transform.Position = p;
            EndOfRepair();
        }
    }

    private void EndOfRepair()
    {
        RepairButtonOffOn();
        Transform.Position = PosPlayerRepairStart;
        PlayerRepairActive = false;
        // Drops taps counted on the way down, so that one of them and a new one do not make a
        // double tap.
        Clicked = 0;
        SaveData.CreateFile();
        CreateMapMovePlayer.SpeedPlayerRestart();
        CreateMapMovePlayer.ExitPlayerRepair();
        CreateMapMovePlayer.TargetPositionX = PosPlayerRepairStart.X;
        CreateMapMovePlayer.PlayerAngleX = Transform.LocalEulerAngles.X;
        PlayerRepairButtonClickOff = false;
    }

    private void RepairButtonOffOn()
    {
        gameRestart.SetActive(false);
        buttonRepairAll.SetActive(false);
        buttonRepairUp.SetActive(true);
        buttonRepairDown.SetActive(false);
        bool destroyed = RayFromPlayer.PlayerDestroyed;
        if (destroyed || !(GameRestartActive || PlayerRepairOn))
        {
            animButtonRepairUp.SetBool(ButtonRepairUpFirst, false);
        }
        else
        {
            if (!GameRestartActive) animButtonRepairUp.SetBool(ButtonRepairUpFirst, false);
            Event.StartEvRepairOff();
            GameRestartActive = false;
            PlayerRepairOn = false;
            CreateMapMovePlayer.ButtonRepairDownGetComponent?.AnchoredPosition = new Vector2(60f, 75f);
            CreateMapMovePlayer.ButtonRepairAllGetComponent?.AnchoredPosition = Vector2.Zero;
        }
        // A destroyed ball that has been turned is treated like a whole one here; only one left
        // unturned gets the two destroy objects instead of the shield.
        if (RotationUsed || !destroyed) shield.SetActive(true);
        else
        {
            repairAdsDestroy.SetActive(true);
            repairCoinsDestroy.SetActive(true);
        }
    }

    // ---- turning ----

    private void TurnByPointer()
    {
        if (!PlayerRepairActive || PlayerRepairButtonClickOff) return;
        var input = Scene.Input;
        int touches = input.TouchCount;
        if (touches > 0)
        {
            var first = input.GetTouch(0);
            if (first.Phase == TouchPhase.Moved)
            {
                if (touches != 2)
                {
                    // With one finger, or three and more, each finger adds a turn of its own, and
                    // the last one's movement is what a spin would start from.
                    for (int i = 0; i < touches; i++)
                    {
                        var d = input.GetTouch(i).DeltaPosition;
                        _rotTouchX = d.X;
                        _rotTouchY = d.Y;
                        OneFingerTurn();
                    }
                }
                else
                {
                    StopSpin();
                    TwoFingerTwist(input.GetTouch(0), input.GetTouch(1));
                }
            }
            else if (first.Phase == TouchPhase.Ended) StartSpin();
            return;
        }

        // a mouse turns the ball as one finger would; its wheel twists like two
        if (input.MouseHeld && !input.PointerDown)
        {
            var d = input.MouseDelta;
            if (d != Vector2.Zero)
            {
                _rotTouchX = d.X;
                _rotTouchY = d.Y;
                OneFingerTurn();
            }
        }
        else if (input.PointerUp) StartSpin();
        if (input.WheelDelta != 0f)
        {
            StopSpin();
            Twist(input.WheelDelta * WheelTwistDegrees);
        }
    }

    private void StartSpin()
    {
        // The second press of a double tap toggles the mode in the next frame, so its release may
        // come after that and would otherwise fling the ball.
        if (_delayRotation > 0f) return;
        _rotTouchX = Math.Clamp(_rotTouchX, -MaxSpinSpeed, MaxSpinSpeed);
        _rotTouchY = Math.Clamp(_rotTouchY, -MaxSpinSpeed, MaxSpinSpeed);
        if (_rotTouchX < -15f || _rotTouchX > 15f) _rotationInertiaTouchActiveX = true;
        if (_rotTouchY < -15f || _rotTouchY > 15f) _rotationInertiaTouchActiveY = true;
    }

    private void StopSpin()
    {
        // Zeroing the value as well keeps the next release from starting the stopped spin again.
        if (_rotationInertiaTouchActiveX) { _rotationInertiaTouchActiveX = false; _rotTouchX = 0f; }
        if (_rotationInertiaTouchActiveY) { _rotationInertiaTouchActiveY = false; _rotTouchY = 0f; }
    }

    private void OneFingerTurn()
    {
        var turn = EulerMath.FromEuler(new Vector3(_rotTouchY * MobileRotationSpeed, -_rotTouchX * MobileRotationSpeed, 0f));
        // The new turn is multiplied on the left, so it is about the world's axes however the ball
        // already lies.
        Transform.Rotation = turn * Transform.Rotation;
        // The dot product is the cosine of half the angle between the two rotations, and its sign
        // carries no meaning. The limit lies near 0.16 degrees: one pixel of drag (0.1) does not
        // count as a turn, two (0.2) do.
        if (!RotationUsed && MathF.Abs(Quaternion.Dot(Transform.Rotation, _posPlayerRotationRepairStart)) <= 0.999999f)
        {
            RestartPosPlayer();
            RotationUsed = true;
        }
    }

    private void TwoFingerTwist(Touch a, Touch b)
    {
        // The line between the fingers one frame ago, each position taken back by its own
        // movement. Swapping the fingers turns both lines round and leaves the angle as it is.
        Vector2 before = (b.Position - b.DeltaPosition) - (a.Position - a.DeltaPosition);
        Vector2 now = b.Position - a.Position;
        Twist(SignedAngle(before, now));
    }

    /// <summary>Signed angle from a to b in degrees, positive counter-clockwise.</summary>
    internal static float SignedAngle(Vector2 a, Vector2 b)
    {
        float lengths = a.Length() * b.Length();
        if (lengths < 1e-15f) return 0f;
        // measured on each vector scaled to a largest component of 1, so no product over- or underflows
        a /= MathF.Max(MathF.Abs(a.X), MathF.Abs(a.Y));
        b /= MathF.Max(MathF.Abs(b.X), MathF.Abs(b.Y));
        if (!float.IsFinite(a.X + a.Y + b.X + b.Y)) return 0f;
        // Rounding can push the quotient just past 1, where Acos gives NaN, hence the clamp.
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / (a.Length() * b.Length()), -1f, 1f)) * EulerMath.Rad2Deg;
        // From (1, 0) to (0, 1) the cross product is 1 and the result +90; to (0, -1) it is -1 and
        // the result -90. Opposite vectors give +180.
        return a.X * b.Y - a.Y * b.X >= 0f ? angle : -angle;
    }

    private void Twist(float degrees)
    {
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * EulerMath.Deg2Rad) * Transform.Rotation;
        if (!RotationUsed)
        {
            RestartPosPlayer();
            RotationUsed = true;
        }
    }

    private void Spin(float dt)
    {
        if (_rotationInertiaTouchActiveX)
        {
            // Loses 12 a second: the fastest spin, 60, lasts about 5 seconds and one of 16 about
            // 1.3.
            if (_rotTouchX < -0.6f || _rotTouchX > 0.6f) _rotTouchX += _rotTouchX > 0f ? -12f * dt : 12f * dt;
            else _rotationInertiaTouchActiveX = false;
        }
        if (_rotationInertiaTouchActiveY)
        {
            if (_rotTouchY < -0.6f || _rotTouchY > 0.6f) _rotTouchY += _rotTouchY > 0f ? -12f * dt : 12f * dt;
            else _rotationInertiaTouchActiveY = false;
        }
        OneFingerTurn();
    }

    // ---- double tap ----

    private void DoubleTap(float dt)
    {
        if (MenuButton.MenuActive) return;
        if (Clicked == 2)
        {
            Clicked = 0;
            _doubleClickTime = 0f;
            _delayRotation = 0.2f;
            PlayerRepairButton();
        }
        if (Clicked > 2)
        {
            Clicked = 0;
            _doubleClickTime = 0f;
        }
        else if (Clicked == 1)
        {
            // The second press has to come within about 0.18 seconds; after that the first is
            // forgotten.
            if (_doubleClickTime <= 0.18f) _doubleClickTime += dt;
            else
            {
                Clicked = 0;
                _doubleClickTime = 0f;
            }
        }
        // Counted last: a press in the frame in which the first one expires becomes a new first
        // press, and a second press acts in the next frame.
        if (Scene.Input.PointerDown) Clicked++;
    }
}
