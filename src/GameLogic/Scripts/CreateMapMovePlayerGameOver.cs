using System.Numerics;
using Engine;

// The destroyed ball let loose: it rolls on along the road while the camera follows it until it rests.
public partial class CreateMapMovePlayer
{
    public void GameOverAnimationStart() => _gameOverCheck = true;

    public void GameOverAnimation()
    {
        if (!_gameOverCheck) return;
        _gameOverCheck = false;
        float z = playerMain.Transform.Position.Z + 20f;
        _roadCollider.Transform.Position = new Vector3(0f, -0.263f, z);
        _railingLeftCollider.Transform.Position = new Vector3(1.31f, 0f, z);
        _railingRightCollider.Transform.Position = new Vector3(-1.31f, 0f, z);
        if (PlayerMainMeshCollider != null) PlayerMainMeshCollider.Enabled = false;
        if (PlayerMainRigidbody != null) PlayerMainRigidbody.IsKinematic = false;
        _playerAngleYNew = 0f;
        if (!(_delaySpeedUp > 0f)) PlayerMainRigidbody?.AddForce(new Vector3(0f, 0f, _speedForward * 60f));
    }

    public void GameOverCam()
    {
        if (!RayFromPlayer.PlayerDestroyed || PlayerRepairMove.PlayerRepairActive) return;
        var ball = playerMain.Transform.Position;
        var body = PlayerMainRigidbody;
        if (body != null && body.IsSleeping && (int)(ball.X * 100f) == (int)(CamPosition.X * 100f))
        {
            if (!body.IsKinematic)
            {
                if (PlayerMainMeshCollider != null) PlayerMainMeshCollider.Enabled = true;
                body.IsKinematic = true;
            }
            return;
        }
        CamPosition = new Vector3(Transform.Position.X, Transform.Position.Y, ball.Z - 1.55f);
        MoveCamera();
        CameraMoveStep();
    }
}
