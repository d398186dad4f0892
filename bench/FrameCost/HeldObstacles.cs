
/// <summary>Obstacles held level with the ball, side by side across it, so they strike it as long as they can.</summary>
internal static class HeldObstacles
{
    public static List<SceneObject> Take(int count)
    {
        var near = new List<SceneObject>();
        for (int k = 0; k < count; k++) near.Add(Pool.Hlo.GetOneElement((byte)(k + 1)));
        return near;
    }

    /// <summary>Places them at the ball again; every other placement a little further ahead, so each counts as placed anew.</summary>
    public static void Place(List<SceneObject> near, int frame)
    {
        for (int k = 0; k < near.Count; k++)
        {
            var ball = CreateMapMovePlayer.PlayerPosition;
            near[k].Transform.Position = new System.Numerics.Vector3(ball.X - 0.15f + 0.1f * k, 0.2f, ball.Z + 0.1f + 0.02f * (frame / 6 % 2));
            near[k].SetActive(true);
        }
    }
}
