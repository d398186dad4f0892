using System.Numerics;

namespace Engine.Rendering;

/// <summary>A perspective camera looking along its own +z, +x to the right of the picture, +y up.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 200f;
    public Color BackgroundColor { get; set; } = Color.FromBytes(140, 200, 255);

    public float Aspect => Scene.ScreenHeight <= 0 ? 1f : Scene.ScreenWidth / (float)Math.Max(1, Scene.ScreenHeight);

    /// <summary>
    /// The ray from the camera through a screen point (pixels, origin bottom-left, y up), starting on the near plane.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        float w = Math.Max(1, Scene.ScreenWidth), h = Math.Max(1, Scene.ScreenHeight);
        float ndcX = screenPoint.X / w * 2f - 1f;
        float ndcY = screenPoint.Y / h * 2f - 1f;
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * EulerMath.Deg2Rad);
        var local = new Vector3(ndcX * tanHalf * (w / h), ndcY * tanHalf, 1f);
        Vector3 dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        Vector3 origin = Transform.Position + Vector3.Transform(local * NearClip, Transform.Rotation);
        return new Ray(origin, dir);
    }

    /// <summary>Screen point (pixels, origin bottom-left) of a world point, with its depth along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * EulerMath.Deg2Rad);
        float w = Math.Max(1, Scene.ScreenWidth), h = Math.Max(1, Scene.ScreenHeight);
        if (local.Z <= 1e-6f) return new Vector3(float.NaN, float.NaN, local.Z);
        float ndcX = local.X / (local.Z * tanHalf * (w / h));
        float ndcY = local.Y / (local.Z * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * w, (ndcY + 1f) * 0.5f * h, local.Z);
    }

    /// <summary>Left-handed view matrix (row-vector convention).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Vector3 eye = Transform.Position;
            return Matrix4x4.CreateLookAtLeftHanded(eye, eye + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>
    /// Moves the drawn view only, in the camera's own axes (x right, y up, z forward): the host's shake when the
    /// device vibrates. The transform, rays and screen points, and whatever else the game reads, stay put.
    /// </summary>
    public Vector3 ViewShake { get; set; }

    /// <summary>The view the picture is drawn with: <see cref="ViewMatrix"/> moved by <see cref="ViewShake"/>.</summary>
    public Matrix4x4 DrawViewMatrix => ViewShake == Vector3.Zero ? ViewMatrix : ViewMatrix * Matrix4x4.CreateTranslation(-ViewShake);

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * EulerMath.Deg2Rad, Aspect, NearClip, FarClip);
}
