using System.Numerics;

// The destroyed ball let loose: it rolls on along the road while the camera follows it until it rests.
public partial class CreateMapMovePlayer
{
    /// <summary>
    /// How far the loose ball's road bed reaches behind the ball, where a stop across the road closes it. Less
    /// than the least road a ball on it ever has behind it (0.87 at the start of a run), so a destroyed ball
    /// that drifts backwards comes to rest on the road instead of falling off the bed's rear edge.
    /// </summary>
    public const float GameOverBedReachBack = 0.6f;

    // Where the road's rules put the bed and its railings: z 20 when the track is made, 20 ahead of the ball at a
    // game over. Its length is the scene's: long enough that from there it still reaches back behind the ball.
    private const float StartBedZ = 20f;
    private const float GameOverBedAhead = 20f;
    /// <summary>Half the road-bed box's length (the railings' too): from its centre back past the ball by the reach.</summary>
    public const float GameOverBedHalfLength = GameOverBedAhead + GameOverBedReachBack;

    // the road-bed box: 0.526 thick, its top at the road surface
    private const float GameOverBedHalfThickness = 0.263f;
    private const float RailingX = 1.31f;

    public void GameOverAnimationStart() => _gameOverCheck = true;

    /// <summary>The ball is held: a kinematic body the game moves, struck through its mesh collider.</summary>
    public static void HoldPlayerBody()
    {
        if (PlayerMainRigidbody != null) PlayerMainRigidbody.IsKinematic = true;
        if (PlayerMainMeshCollider != null) PlayerMainMeshCollider.Enabled = true;
    }

    /// <summary>The ball is let loose: a body rolling on its game-over colliders, its mesh collider off.</summary>
    public static void ReleasePlayerBody()
    {
        if (PlayerMainMeshCollider != null) PlayerMainMeshCollider.Enabled = false;
        if (PlayerMainRigidbody != null) PlayerMainRigidbody.IsKinematic = false;
    }

    /// <summary>The bed and the two railings centred at <paramref name="bedZ"/>; the rear stop behind a ball at <paramref name="ballZ"/>.</summary>
    private void PlaceGameOverBed(float bedZ, float ballZ)
    {
        _roadCollider.Transform.Position = new Vector3(0f, -GameOverBedHalfThickness, bedZ);
        _railingLeftCollider.Transform.Position = new Vector3(RailingX, 0f, bedZ);
        _railingRightCollider.Transform.Position = new Vector3(-RailingX, 0f, bedZ);
        _rearStopCollider.Transform.Position = new Vector3(0f, 0f, ballZ - GameOverBedReachBack - GameOverBedHalfThickness);
    }

    private void PlaceGameOverBed(float ballZ) => PlaceGameOverBed(ballZ + GameOverBedAhead, ballZ);

    /// <summary>The bed where the track starts it, the rear stop behind the ball's starting place.</summary>
    private void PlaceStartBed(float ballZ) => PlaceGameOverBed(StartBedZ, ballZ);

    public void GameOverAnimation()
    {
        if (!_gameOverCheck) return;
        _gameOverCheck = false;
        PlaceGameOverBed(playerMain.Transform.Position.Z);
        ReleasePlayerBody();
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
            if (!body.IsKinematic) HoldPlayerBody();
            return;
        }
        CamPosition = new Vector3(Transform.Position.X, Transform.Position.Y, ball.Z - CameraGap);
        MoveCamera();
        CameraMoveStep();
    }
}
