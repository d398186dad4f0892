
/// <summary>The benches' driver: the ball weaves across the road, right for 1.5 s, straight, left, straight again.</summary>
internal static class Weave
{
    public static void Steer(Scene scene, int frame)
    {
        if (frame % 90 != 0) return;
        int phase = frame / 90 % 4;
        scene.Input.KeyUp(Key.Left);
        scene.Input.KeyUp(Key.Right);
        if (phase == 0) scene.Input.KeyDown(Key.Right);
        if (phase == 2) scene.Input.KeyDown(Key.Left);
    }
}
