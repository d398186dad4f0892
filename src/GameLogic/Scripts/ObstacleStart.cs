/*
 * Brings one obstacle onto its place through three independent motions: height, size and a 15-unit
 * approach along Z. The first update after a reset records the start and picks a random height;
 * each motion then sets its own ready flag. When all three are set, the position is handed to
 * Obstacle and the object switches itself off with its flags cleared for reuse.
 */
using System.Numerics;
using Events;

/// <summary>A Bee of a fill: placed 15 further down the road, it flies back onto its place, rising and growing.</summary>
public class ObstacleStart : Component
{
    private bool _getPosStatus;
    private float _posZ;
    private float _posY;
    private Vector3 _scaleChange;
    private float _speedY;
    private float _speedS;
    private bool _yReady, _sReady, _zReady;

    protected override void Create()
    {
        Event.EvDistanceRestart += RestartParam;
        _scaleChange = new Vector3(0.07f);
    }

    /// <summary>
    /// Resets only the flags: the next update takes whatever position it finds as the new start, so
    /// the object must be placed before then.
    /// </summary>
    public void RestartParam()
    {
        _getPosStatus = false;
        _yReady = _sReady = _zReady = false;
    }

    protected override void Update()
    {
        float dt = DeltaTime;
        // position and size as they are at the start of the frame
        Vector3 p = Transform.Position;
        float k = Transform.LocalScale.X;
        if (!_getPosStatus)
        {
            _getPosStatus = true;
            _speedY = 3f;
            _speedS = 15f;
            _posZ = p.Z;
            Transform.LocalScale = new Vector3(0.001f);
            _posY = Scene.Random.Range(0.1f, CreateMapMovePlayer.LocalScale / 1.5f);
        }
        // Rise and growth wait for the show-ahead distance, while the approach below runs
        // regardless.
        if (p.Z < CreateMapMovePlayer.PlayerPosition.Z + CreateMapMovePlayer.ShowAheadDistance)
        {
            if (!_yReady)
            {
                if (p.Y + dt * _speedY < _posY) Transform.Position = new Vector3(p.X, p.Y + dt * _speedY, p.Z);
                else
                {
                    Transform.Position = new Vector3(p.X, _posY, p.Z);
                    _yReady = true;
                }
            }
            if (!_sReady)
            {
                // The 0.07 repeats _scaleChange; both must change together for growth to stop at
                // 0.1.
                if (k + 0.07f * dt * _speedS < 0.1f) Transform.LocalScale += _scaleChange * (dt * _speedS);
                else
                {
                    Transform.LocalScale = new Vector3(0.1f);
                    _sReady = true;
                }
            }
        }
        if (!_zReady)
        {
            // Read again because p predates this frame's rise, which writing p.Y back would undo.
            var now = Transform.Position;
            if (p.Z - 15f * dt > _posZ - 15f) Transform.Position = new Vector3(now.X, now.Y, now.Z - 15f * dt);
            else
            {
                // Any rise or growth still left continues at a pace set by the speed level: at 2,
                // 0.12 a second upward instead of 3.
                float s = CreateMapMovePlayer.GetSpeedLevel();
                _speedY = s * 0.06f;
                _speedS = s * 0.25f;
                // the flight ends where the frame found it: this frame's rise is dropped
                Transform.Position = new Vector3(p.X, p.Y, _posZ - 15f);
                _zReady = true;
            }
        }
        if (_yReady && _sReady && _zReady)
        {
            Obstacle.GetObstacleStart(Transform.Position, Object);
            Object.SetActive(false);
            _yReady = _sReady = _zReady = false;
            _getPosStatus = false;
        }
    }
}
