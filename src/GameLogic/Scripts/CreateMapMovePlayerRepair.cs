using System.Numerics;

// The camera, the light and the ball in repair mode and during a hold-to-restart.
public partial class CreateMapMovePlayer
{
    private bool _getDistanceOnce;
    /// <summary>Pitch the camera turns back while the ball is lowered, degrees, shared out over the steps. The name begins with a Cyrillic "с" (U+0441), not a Latin "c"; kept as it is.</summary>
    private float _сamAnglesLen;
    /// <summary>Height the camera rises while the ball is lowered (1 - its height then), world units. Begins with a Cyrillic "с" (U+0441): not the Latin-named _camDistance (a count of road rows passed); kept as it is.</summary>
    private float _сamDistance;
    private float _playerDistance;

    private static float Pitch(Transform t) => t.LocalEulerAngles.X;

    private void SetPitch(float pitch)
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(pitch, e.Y, e.Z);
    }

    /// <summary>Steps left at the current rate; a rate of zero or a way of zero gives no usable count.</summary>
    private static bool StepsLeft(float way, float step, out float n)
    {
        n = way / step;
        return float.IsFinite(n) && n > 0f;
    }

    public void CameraMovePlayerRepair()
    {
        if (!PlayerRepairMove.PlayerRepairActive) return;
        bool lifting = PlayerRepairMove.PlayerRepairButtonClick, lowering = PlayerRepairMove.PlayerRepairButtonClickOff;
        if (!lifting && !lowering) return;
        Vector3 c = Transform.Position;
        float a = Pitch(Transform);
        float limit = RoadSizeMax - CameraBacklash;

        if (lifting)
        {
            _getDistanceOnce = false;
            float t = Math.Clamp(5f * DeltaTime, 0f, 1f);
            float x = Math.Clamp(c.X + (playerMain.Transform.Position.X - c.X) * t, -limit, limit);
            if (StepsLeft(PlayerRepairMove.PlayerRepairStartDistance, PlayerRepairMove.TimeDT, out float n))
            {
                float s = 0.7f / n;
                Transform.Position = new Vector3(x, Math.Max(c.Y - s, 0.3f), c.Z);
                float p = a - 30f / n;
                SetPitch(p > 350f || p <= 25f ? p : 350f);
                if (directionalLight3 != null)
                {
                    if (s + directionalLight3.Intensity < 0.7f) directionalLight3.Intensity += s;
                    else directionalLight3.Intensity = 0.7f;
                }
            }
            else Transform.Position = new Vector3(x, c.Y, c.Z);
            c = Transform.Position;
            a = Pitch(Transform);
        }

        if (lowering)
        {
            var ball = playerMain.Transform.Position;
            if (!_getDistanceOnce)
            {
                _сamAnglesLen = (a > 100f && a <= 360f ? 360f - a : -a) + 20f;
                _сamDistance = 1f - c.Y;
                _playerDistance = ball.Y - PlayerRepairMove.PosPlayerRepairStart.Y;
                _getDistanceOnce = true;
            }
            if (StepsLeft(_playerDistance, PlayerRepairMove.TimeDT, out float n))
            {
                Transform.Position = new Vector3(c.X, Math.Min(c.Y + _сamDistance / n, 1f), c.Z);
                float q = _сamAnglesLen / n;
                if (a + q >= 20f && a + q < 300f) Transform.LocalEulerAngles = new Vector3(20f, 0f, 0f);
                else Transform.LocalEulerAngles += new Vector3(q, 0f, 0f);
                if (directionalLight3 != null)
                {
                    if (directionalLight3.Intensity - 0.7f / n > 0f) directionalLight3.Intensity -= 0.7f / n;
                    else directionalLight3.Intensity = 0f;
                }
            }
            else if (_playerDistance <= 0f)
            {
                // nothing to lower: the view is simply back where a run has it
                Transform.Position = new Vector3(c.X, 1f, c.Z);
                Transform.LocalEulerAngles = new Vector3(20f, 0f, 0f);
                if (directionalLight3 != null) directionalLight3.Intensity = 0f;
            }
        }
    }

    public void RestartGameAnimation()
    {
        bool hold = ButtonRestartGameHoldDown.RestartGameHold, back = ButtonRestartGameHoldDown.GameHoldBack;
        if (!hold && !back) return;
        Vector3 c = Transform.Position;
        float a = Pitch(Transform);
        var ballT = playerMain.Transform;
        float dt = ButtonRestartGameHoldDown.TimeHoldDT;

        if (hold)
        {
            if (!StepsLeft(0.6f, dt, out float n)) return;
            float a2 = a > 100f && a <= 360f ? a : a + 360f;
            SetPitch(a - (a2 - 310f) / n);
            Transform.Position = c - new Vector3(0f, (c.Y - 0.3f) / n, 0f);
            var b = ballT.Position;
            ballT.Position = b + new Vector3(0f, (1.2f - b.Y) / n, 0f);
            MoveRepairControls(n, hold: true);
        }
        else
        {
            if (!StepsLeft(ButtonRestartGameHoldDown.HoldTime, dt, out float n)) return;
            SetPitch(Math.Min(a + (350f - a) / n, 350f));
            Transform.Position = c - new Vector3(0f, (c.Y - 0.3f) / n, 0f);
            var b = ballT.Position;
            float f = (b.Y - 0.6f) / n;
            ballT.Position = b.Y - f > 0.6f ? b - new Vector3(0f, f, 0f) : new Vector3(b.X, 0.6f, b.Z);
            MoveRepairControls(n, hold: false);
        }
    }

    private void MoveRepairControls(float n, bool hold)
    {
        var down = ButtonRepairDownGetComponent;
        var all = ButtonRepairAllGetComponent;
        if (down == null || all == null) return;
        float y0 = down.LocalPosition.Y;
        if (hold)
        {
            if (!(y0 > -340f)) return;
            float b = (y0 + 500f) / n;
            Shift(down, -b);
            Shift(all, -b);
        }
        else
        {
            float b = (y0 + 225f) / n;
            if (y0 - b < -225f)
            {
                Shift(down, -b);
                Shift(all, -b);
            }
            else if (y0 < -225f)
            {
                down.AnchoredPosition = new Vector2(60f, 75f);
                all.AnchoredPosition = Vector2.Zero;
            }
        }
    }

    private static void Shift(RectTransform rect, float dy)
    {
        var p = rect.LocalPosition;
        rect.Transform.LocalPosition = new Vector3(p.X, p.Y + dy, p.Z);
    }

    /// <summary>The extra light that repair mode switches (the scene's third directional light); taken by the creation step.</summary>
    private static Light? _repairLight;

    /// <summary>
    /// The lowering shares the camera's way back out over the frames the ball takes to come down; when the set-down
    /// was asked for late in a frame, the last share is never handed out. The view is put exactly where a run has it.
    /// </summary>
    private static void FinishRepairView()
    {
        var cam = Cam.Transform;
        var p = cam.Position;
        cam.Position = new Vector3(p.X, 1f, p.Z);
        cam.LocalEulerAngles = new Vector3(20f, 0f, 0f);
        CamPosition = new Vector3(CamPosition.X, 1f, CamPosition.Z);
        if (_repairLight != null) _repairLight.Intensity = 0f;
    }

    /// <summary>The ball is back on the road: steering re-anchors, and a turned ball goes on as a fresh run.</summary>
    public static void ExitPlayerRepair()
    {
        TouchPos();
        FinishRepairView();
        if (PlayerRepairMove.RotationUsed)
        {
            Pool.PoolSphereCollider.OffAllSphereCollider();
            PlayerRepairMove.RotationUsed = false;
            RayFromPlayer.PlayerDestroyed = false;
        }
        else if (RayFromPlayer.PlayerDestroyed) ReleasePlayerBody();
    }
}
