/*
 * Raises and grows a cloud as the ball nears, and starts it over whenever it is moved along the
 * road. Each frame first compares z with the remembered one; a jump, such as CloudMove.MoveCloud
 * makes, resets size, targets and both done flags. Height and scale then advance separately until
 * each flag is set.
 */
using System.Numerics;

/// <summary>One cloud: once the ball is near it rises to its own height and swells to full size.</summary>
public class CloudSmoothShow : Component
{
    public const float SpeedY = 0.11f;

    private bool _sReady;
    private bool _yReady;
    private float _speedS;
    private Vector3 _scaleChange;
    private float _scaleMax;
    private float _posY;
    private float _posOldZ;

    protected override void Create()
    {
        _scaleChange = new Vector3(1.5f, 1.5f, 0.3f);
        _scaleMax = 25f;
        _posY = Scene.Random.Range(2.7f, 3.1f);
        _posOldZ = Transform.Position.Z;
        _speedS = Scene.Random.Range(0.15f, 0.4f);
    }

    protected override void Update()
    {
        CloudNewPosZ();
        SmoothShow();
    }

    private void CloudNewPosZ()
    {
        // Compares whole hundredths, so a shift from 19.204 to 19.207 (both 1920) does not restart
        // the cloud.
        if ((int)(_posOldZ * 100f) != (int)(Transform.Position.Z * 100f)) CloudNewPosY();
    }

    public void CloudNewPosY()
    {
        _posOldZ = Transform.Position.Z;
        _posY = Scene.Random.Range(2.7f, 3.1f);
        _speedS = Scene.Random.Range(0.15f, 0.4f);
        Transform.LocalScale = new Vector3(0.001f);
        _sReady = false;
        _yReady = false;
    }

    private void SmoothShow()
    {
        if (MenuButton.MenuActive || RayFromPlayer.PlayerDestroyed || PlayerRepairMove.PlayerRepairActive) return;
        if (_yReady && _sReady) return;
        Vector3 p = Transform.Position;
        float sx = Transform.LocalScale.X;
        float t = DeltaTime;
        float level = CreateMapMovePlayer.GetSpeedLevel();
        if (!(p.Z < CreateMapMovePlayer.PlayerPosition.Z + CreateMapMovePlayer.ShowAheadDistance)) return;
        if (!_yReady)
        {
            float b = t * level * SpeedY;
            if (_posY > p.Y + b) Transform.Position = new Vector3(p.X, p.Y + b, p.Z);
            else
            {
                Transform.Position = new Vector3(p.X, _posY, p.Z);
                _yReady = true;
            }
        }
        if (!_sReady)
        {
            // Growth is faster while the cloud is low: at y 0.4 with target 2.8 the ratio is 7,
            // falling to 1 at full height.
            float k = t * _speedS * (_posY / p.Y) * level;
            // The 1.5 must match the x of _scaleChange, since sx is compared with the maximum.
            if (_scaleMax > sx + k * 1.5f) Transform.LocalScale += k * _scaleChange;
            else
            {
                Transform.LocalScale = new Vector3(25f, 25f, 5f);
                _sReady = true;
            }
        }
    }
}
