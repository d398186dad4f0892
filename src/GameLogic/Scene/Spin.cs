using System.Numerics;

namespace GameLogic.SceneContent;

/// <summary>
/// Turns a child about its upright axis so a pickup catches the light. Only the child turns: the object's own
/// transform (which its ray grid is built from) stays put.
/// </summary>
public sealed class Spin : Component
{
    public SceneObject? target;
    public float degreesPerSecond = 150f;
    /// <summary>The turn now, degrees in [0, 360).</summary>
    public float angle;

    protected override void Create() => Pose();

    protected override void Update()
    {
        angle += degreesPerSecond * DeltaTime;
        if (angle >= 360f || angle < 0f) angle -= 360f * MathF.Floor(angle / 360f);
        Pose();
    }

    private void Pose()
    {
        if (target != null) target.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * EulerMath.Deg2Rad);
    }
}
