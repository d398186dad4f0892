using System.Numerics;

namespace GameLogic.SceneContent;

/// <summary>Small helpers for laying out the canvas (units of the 1080 × 1920 reference).</summary>
public static class Ui
{
    /// <summary>Height of the ad banner's strip at the bottom; the run's controls there stand above it.</summary>
    public const float BannerHeight = 105f;

    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var obj = scene.CreateObject(name);
        obj.Layer = Layers.UI;
        obj.AddComponent(new Canvas { SortOrder = sortOrder });
        obj.AddComponent(new RectTransform { Pivot = Vector2.Zero });
        return obj;
    }

    /// <summary>An element anchored at one point of its parent, its pivot at that point unless given.</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        obj.Layer = Layers.UI;
        var rect = obj.AddComponent(new RectTransform
        {
            AnchorMin = anchor,
            AnchorMax = anchor,
            Pivot = pivot ?? anchor,
            SizeDelta = size,
        });
        rect.AnchoredPosition = position;
        return obj;
    }

    /// <summary>An element that fills its parent.</summary>
    public static SceneObject Stretch(SceneObject parent, string name)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        obj.Layer = Layers.UI;
        var rect = obj.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        rect.AnchoredPosition = Vector2.Zero;
        return obj;
    }

    public static UIImage Image(SceneObject obj, Color color, ImageShape shape = ImageShape.Rounded, float corner = 24f) =>
        obj.AddComponent(new UIImage { Color = color, Shape = shape, CornerRadius = corner });

    public static UIText Text(SceneObject obj, string text, float size, Color color, TextAlign align = TextAlign.Center) =>
        obj.AddComponent(new UIText { Text = text, FontSize = size, Color = color, Align = align });

    public static UIButton Button(SceneObject obj, Graphic? target, Action onClick)
    {
        var button = obj.AddComponent(new UIButton { TargetGraphic = target });
        button.OnClick += ClickSound;
        button.OnClick += onClick;
        obj.GetComponent<RectTransform>()!.RaycastTarget = true;
        return button;
    }

    // every button answers a press with the same soft click
    private static readonly Action ClickSound = static () => GameSound.Play(Cue.Button);

    /// <summary>A full-size backdrop that takes every press, so nothing behind a panel or dialog is touched through it.</summary>
    /// <summary>
    /// A slider on <paramref name="sliderObj"/>: a white bar, an accent fill, a drag area taller than the bar (so a
    /// finger finds it) and a round handle with an orange dot. Returns the slider and its bar.
    /// </summary>
    public static (UISlider Slider, UIImage Bar) Slider(SceneObject sliderObj, float min, float max, float handleSize, float dotSize)
    {
        var bar = Image(sliderObj, Color.White, ImageShape.Rounded, 17f);
        var fillArea = Stretch(sliderObj, "FillArea");
        var fill = Stretch(fillArea, "Fill");
        Image(fill, Palette.Accent, ImageShape.Rounded, 17f);
        var slideArea = Stretch(sliderObj, "HandleSlideArea");
        var slideRect = slideArea.GetComponent<RectTransform>()!;
        slideRect.SizeDelta = new Vector2(40f, 90f);
        slideRect.AnchoredPosition = Vector2.Zero;
        slideRect.RaycastTarget = true;
        var handle = Element(slideArea, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(handleSize, handleSize), new Vector2(0.5f, 0.5f));
        Image(handle, Color.White, ImageShape.Circle);
        Image(Element(handle, "Dot", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(dotSize, dotSize)), Palette.Orange, ImageShape.Circle);
        var slider = sliderObj.AddComponent(new UISlider
        {
            MinValue = min,
            MaxValue = max,
            WholeNumbers = true,
            FillRect = fill.GetComponent<RectTransform>(),
            HandleRect = handle.GetComponent<RectTransform>(),
            DragArea = slideRect,
        });
        return (slider, bar);
    }

    public static SceneObject Backdrop(SceneObject parent, string name, Color color)
    {
        var obj = Stretch(parent, name);
        Image(obj, color, ImageShape.Rectangle);
        obj.GetComponent<RectTransform>()!.RaycastTarget = true;
        return obj;
    }

    /// <summary>The round red × in a card's top-right corner.</summary>
    public static SceneObject CloseButton(SceneObject card, string name, Action onClick)
    {
        var obj = Element(card, name, new Vector2(1f, 1f), new Vector2(-35f, -35f), new Vector2(120f, 120f));
        var image = Image(obj, Palette.CloseRed, ImageShape.Circle);
        Text(Stretch(obj, "Glyph"), "\u00D7", 90f, Color.White);
        Button(obj, image, onClick);
        return obj;
    }
}
