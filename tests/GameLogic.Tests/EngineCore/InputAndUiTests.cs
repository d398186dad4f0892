/*
 * Feeds pointer, touch and key events into a scene's input, advances it with Tick, and checks what
 * game code would then see: layout, clicks, touch phases, axes and key edges. Events go in before
 * the Tick that makes them visible, and most edge states last for that one frame. ButtonScene
 * supplies the button used by the layout and click tests, while the camera test needs no frames at
 * all.
 */
using System.Numerics;

namespace GameLogic.Tests.EngineCore;

public class InputAndUiTests
{
    /// <summary>
    /// Builds a started scene with one button and a log that records "down" and "click" in the
    /// order they fire, so tests can check sequence as well as count.
    /// </summary>
    private static (Scene scene, RectTransform button, List<string> log) ButtonScene()
    {
        var scene = new Scene { ScreenWidth = 540, ScreenHeight = 960 };
        var log = new List<string>();
        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent(new RectTransform { Pivot = Vector2.Zero });
        var obj = scene.CreateObject("button", canvas);
        // Anchor and pivot both sit at the right edge, so the offset of -20 set next is the gap
        // between the button's right side and the canvas edge.
        var rect = obj.AddComponent(new RectTransform { AnchorMin = new(1f, 0f), AnchorMax = new(1f, 0f), Pivot = new(1f, 0f), SizeDelta = new(200f, 100f) });
        rect.AnchoredPosition = new Vector2(-20f, 40f);
        var image = obj.AddComponent(new UIImage());
        var button = obj.AddComponent(new UIButton { TargetGraphic = image });
        button.OnClick += () => log.Add("click");
        rect.PointerDown += () => log.Add("down");
        scene.Start();
        return (scene, rect, log);
    }

    [Fact]
    public void Canvas_layout_scales_the_reference_resolution_to_the_window()
    {
        var (scene, rect, _) = ButtonScene();
        var (min, size) = rect.CanvasRect;
        // The canvas is 1080 units wide in a 540 pixel window, a scale of 0.5. The left side is
        // 1080 - 20 - 200 = 860, and the screen centre is (860 + 100) * 0.5 = 480 by (40 + 50) *
        // 0.5 = 45.
        Assert.Equal(new Vector2(1080f - 20f - 200f, 40f), min);
        Assert.Equal(new Vector2(200f, 100f), size);
        Assert.Equal(new Vector2((860f + 100f) * 0.5f, (40f + 50f) * 0.5f), rect.ScreenCenter);
        // a wider window keeps the element on the right edge
        scene.ScreenWidth = 960;
        var (minWide, _) = rect.CanvasRect;
        // The scale stays 0.5 although the window widened, so the canvas is now 1920 units wide
        // and the button starts at 1920 - 220 = 1700.
        Assert.Equal(960f / 0.5f - 220f, minWide.X, 3);
        Assert.Equal(new Vector2(-20f, 40f), rect.AnchoredPosition);
    }

    [Fact]
    public void A_press_and_release_on_a_button_clicks_and_a_release_elsewhere_does_not()
    {
        var (scene, rect, log) = ButtonScene();
        var at = rect.ScreenCenter;
        scene.Input.PointerMoved(at);
        scene.Input.PointerPressed(at);
        scene.Tick(0.016f);
        Assert.True(scene.Input.PointerDown);
        Assert.True(scene.Input.PointerHeld);
        scene.Input.PointerReleased(at);
        scene.Tick(0.016f);
        Assert.True(scene.Input.PointerUp);
        Assert.Equal(new[] { "down", "click" }, log);

        scene.Input.PointerPressed(at);
        scene.Tick(0.016f);
        // The button covers about 430 to 530 by 20 to 70 pixels, so this release misses it: the
        // press logs "down" but no click follows.
        scene.Input.PointerReleased(new Vector2(10f, 900f));
        scene.Tick(0.016f);
        Assert.Equal(new[] { "down", "click", "down" }, log);

        // Press and release arrive within one frame. Both edges must still be reported, with
        // nothing held, and the log stays at 3 because the point is off the button.
        scene.Input.PointerPressed(new Vector2(10f, 900f));
        scene.Input.PointerReleased(new Vector2(10f, 900f));
        scene.Tick(0.016f);
        Assert.True(scene.Input.PointerDown && scene.Input.PointerUp && !scene.Input.PointerHeld);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Touches_report_their_movement_and_phase_and_hold_the_primary_pointer()
    {
        var scene = new Scene();
        scene.Start();
        var input = scene.Input;
        // The 3 is the touch's id, while GetTouch takes a position in the current list, hence 0
        // below.
        input.TouchBegan(3, new Vector2(100f, 100f));
        scene.Tick(0.016f);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Assert.True(input.PointerDown && input.PointerHeld);
        input.TouchMoved(3, new Vector2(110f, 160f));
        scene.Tick(0.016f);
        Assert.Equal(new Vector2(10f, 60f), input.GetTouch(0).DeltaPosition);
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        scene.Tick(0.016f);
        Assert.Equal(Vector2.Zero, input.GetTouch(0).DeltaPosition);
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        input.TouchEnded(3, new Vector2(110f, 160f));
        scene.Tick(0.016f);
        // An ended touch stays listed for the frame that reports its end and is gone after the
        // next Tick.
        Assert.Equal(1, input.TouchCount);
        Assert.True(input.PointerUp);
        scene.Tick(0.016f);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void The_mouse_axis_is_the_frame_movement_scaled_and_keys_report_edges()
    {
        var scene = new Scene();
        scene.Start();
        var input = scene.Input;
        // This move and its Tick set the starting position, so the next frame measures only the 30
        // pixels from 100 to 130, which the axis reports as 3.
        input.PointerMoved(new Vector2(100f, 100f));
        scene.Tick(0.016f);
        input.PointerMoved(new Vector2(100f, 130f));
        input.KeyDown(Key.Escape);
        scene.Tick(0.016f);
        Assert.Equal(3f, input.MouseYAxis, 5);
        Assert.True(input.BackPressed);
        scene.Tick(0.016f);
        Assert.Equal(0f, input.MouseYAxis);
        Assert.False(input.BackPressed);
        // No key-up was sent, so the key still counts as held although its press edge has passed.
        Assert.True(input.GetKey(Key.Escape));
    }

    [Fact]
    public void The_camera_ray_through_the_centre_is_the_view_direction_and_the_right_edge_is_to_the_right()
    {
        var scene = new Scene { ScreenWidth = 1080, ScreenHeight = 1920 };
        var obj = scene.CreateObject("cam");
        var cam = obj.AddComponent(new Camera { FieldOfView = 60f });
        // The tilt keeps the view direction off the world axes, so a ray that ignored the camera's
        // rotation would fail.
        obj.Transform.Rotate(new Vector3(20f, 0f, 0f));
        var centre = cam.ScreenPointToRay(new Vector2(540f, 960f));
        Assert.True(Vector3.Dot(centre.Direction, obj.Transform.Forward) > 0.99999f);
        Assert.True(cam.ScreenPointToRay(new Vector2(1080f, 960f)).Direction.X > 0.1f);
        // A larger screen Y must give a ray pointing further up, so Y grows upwards for this call.
        Assert.True(cam.ScreenPointToRay(new Vector2(540f, 1920f)).Direction.Y > centre.Direction.Y);
        // Projecting a point 5 units along the centre ray must return the pixel it came from,
        // which ties the two conversions together as inverses.
        var screen = cam.WorldToScreenPoint(obj.Transform.Position + centre.Direction * 5f);
        Assert.Equal(540f, screen.X, 2);
        Assert.Equal(960f, screen.Y, 2);
    }
}
