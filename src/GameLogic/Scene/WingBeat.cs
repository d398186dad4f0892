using System.Numerics;

namespace GameLogic.SceneContent;

/// <summary>
/// Beats a pair of wings about the body's long axis (z), mirror-wise, fast enough to blur like a bee's.
/// Each wing object sits at its hinge; the left one reaches out along −x, the right one along +x.
/// </summary>
public sealed class WingBeat : Component
{
    public SceneObject? leftWing;
    public SceneObject? rightWing;
    /// <summary>Beats per second.</summary>
    public float frequency = 20f;
    /// <summary>Swing to either side of the rest angle, degrees.</summary>
    public float amplitude = 32f;
    /// <summary>How far above level the wings are at the middle of a beat, degrees.</summary>
    public float restAngle = 14f;
    /// <summary>Where in the beat this copy is, radians; copies start apart so a swarm does not beat in step.</summary>
    public float phase;

    private const float FullTurn = 2f * MathF.PI;

    /// <summary>The wings' lift above level now, degrees.</summary>
    public float CurrentAngle => restAngle + amplitude * MathF.Sin(phase);

    protected override void Create() => Pose();

    protected override void Update()
    {
        // the world stands still behind the menus, at the game over and in repair mode, and so do the wings: a
        // picture without a change in it need not be drawn again
        if (MenuButton.MenuActive || RayFromPlayer.PlayerDestroyed || PlayerRepairMove.PlayerRepairActive) return;
        phase += DeltaTime * frequency * FullTurn;
        if (phase >= FullTurn) phase %= FullTurn;
        Pose();
    }

    private void Pose()
    {
        float lift = CurrentAngle * EulerMath.Deg2Rad;
        // a turn about +z lifts whatever reaches along +x and lowers what reaches along −x
        if (leftWing != null) leftWing.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -lift);
        if (rightWing != null) rightWing.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lift);
    }
}
