/*
 * Drives one knocked-away obstacle from its first active frame until it leaves the road. That
 * frame samples the ball's position and speed level and turns the sideways offset into a side, a
 * rebound angle and three speeds, which later updates only apply. Past the road's edges or behind
 * the ball, it clears its flags and switches itself off, so the next activation samples afresh.
 */
using System.Numerics;

/// <summary>A struck or cleared obstacle's twin, knocked away from the ball, turning as it goes.</summary>
public class ObstacleEnd : Component
{
    public const byte MinAngleRebound = 20;
    public const byte MaxAngleRebound = 110;

    private bool _getPosStatus;
    private float _maxDistance;
    private Vector3 _playerPosition;
    private float _speedPlayer;
    private float _distanceContact;
    private bool _directionRight;
    private short _angleRebound;
    private float _speedObstacleForward;
    private float _speedObstacleLeftRight;
    private float _speedObstacleUp;
    private bool _angleOk;

    internal short AngleRebound => _angleRebound;
    internal float SpeedForward => _speedObstacleForward;
    internal float DistanceContact => _distanceContact;
    internal bool DirectionRight => _directionRight;
    internal bool AngleOk => _angleOk;
    internal Vector3 PlayerPositionAtHit => _playerPosition;

    protected override void Create() => _maxDistance = Transform.LocalScale.X * 0.5f + 0.25f;

    protected override void Update()
    {
        float dt = DeltaTime;
        if (!_getPosStatus) FirstFrame();
        Vector3 p = Transform.Position;
        float ballZ = CreateMapMovePlayer.PlayerPosition.Z;
        if (p.X > -3.5f && p.X < 3.5f && p.Z > ballZ - 1.5f)
        {
            p.X += _directionRight ? dt * _speedObstacleLeftRight : -dt * _speedObstacleLeftRight;
            if (!_angleOk)
            {
                float y = Transform.EulerAngles.Y;
                if (_directionRight)
                {
                    // Turning right lowers Y from 0 and the angle wraps: for a rebound of -20 it
                    // jumps to just under 360, then falls to 340. The first test lets the step
                    // through zero pass.
                    if (y - 440f * dt < 0f || y - 440f * dt > _angleRebound + 360f) Transform.Rotate(new Vector3(0f, -440f * dt, 0f));
                    else Settle();
                }
                else
                {
                    if (y + 440f * dt < _angleRebound) Transform.Rotate(new Vector3(0f, 440f * dt, 0f));
                    else Settle();
                }
            }
            // sideways, then up and back, in one move: turning leaves the position as it is
            Transform.Position = new Vector3(p.X, p.Y + dt * _speedObstacleUp, p.Z - dt * _speedObstacleForward);
        }
        else
        {
            _getPosStatus = false;
            _angleOk = false;
            Object.SetActive(false);
            // The turn tests count from 0, so a reused object has to start unrotated.
            Transform.EulerAngles = Vector3.Zero;
        }
    }

    private void Settle()
    {
        _angleOk = true;
        Transform.EulerAngles = new Vector3(0f, _angleRebound, 0f);
    }

    private void FirstFrame()
    {
        _getPosStatus = true;
        var ball = CreateMapMovePlayer.PlayerPosition;
        _playerPosition = ball;
        _speedPlayer = CreateMapMovePlayer.GetSpeedLevel();
        float x = Transform.Position.X;
        float a = MathF.Abs(x - ball.X);
        // Wraps a larger offset to its remainder: with a limit of 0.5, 0.7 becomes 0.2.
        if (a > _maxDistance) a -= _maxDistance * MathF.Truncate(a / _maxDistance);
        _distanceContact = a;
        _directionRight = x >= ball.X;
        // A dead-centre hit gives 110 degrees, one at the limit 20.
        _angleRebound = (short)(MaxAngleRebound - (MaxAngleRebound - MinAngleRebound) * a / _maxDistance);
        float v = _speedPlayer / 1.8f;
        int angle = _angleRebound;
        // This speed is subtracted from Z: 20 degrees gives 0.58 v back toward the ball, 110 gives
        // a full v ahead.
        if (angle < 90) _speedObstacleForward = (90 - angle) / 120f * v;
        else if (angle == 90) _speedObstacleForward = 0f;
        else _speedObstacleForward = (90 - angle) / 20f * v;
        _speedObstacleLeftRight = ((_speedPlayer - 1f) / 3f + 1f) * 0.55f;
        _speedObstacleUp = _speedPlayer / Scene.Random.Range(7f, 15f);
        // Negated last, because the speed formulas need the positive angle.
        if (_directionRight) _angleRebound = (short)-_angleRebound;
    }
}
