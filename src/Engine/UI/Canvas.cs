using System.Numerics;

namespace Engine.UI;

/// <summary>Root of a UI tree, laid out at a reference resolution and scaled to the screen.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);
    /// <summary>Drawing order among canvases; higher draws on top and is hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit: the whole reference area fits the screen.</summary>
    public float ScaleFactor
    {
        get
        {
            float w = Math.Max(1, Scene.ScreenWidth), h = Math.Max(1, Scene.ScreenHeight);
            return Math.Max(1e-4f, Math.Min(w / ReferenceResolution.X, h / ReferenceResolution.Y));
        }
    }

    public Vector2 CanvasSize => new Vector2(Math.Max(1, Scene.ScreenWidth), Math.Max(1, Scene.ScreenHeight)) / ScaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    internal RectTransform? HitTest(Vector2 screenPoint)
    {
        Vector2 p = ScreenToCanvas(screenPoint);
        RectTransform? hit = null;
        HitTestRecursive(Object, p, ref hit);
        return hit;
    }

    private static void HitTestRecursive(SceneObject obj, Vector2 p, ref RectTransform? hit)
    {
        if (!obj.ActiveInHierarchy) return;
        var rect = obj.GetComponent<RectTransform>();
        if (rect != null && rect.RaycastTarget && rect.Enabled && rect.ContainsCanvasPoint(p)) hit = rect;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) HitTestRecursive(t.GetChild(i).Object, p, ref hit);
    }
}
