using System.Numerics;
using Engine;

namespace GameLogic.SceneContent;

/// <summary>The shop panel (hidden until the menu opens it).</summary>
public sealed class ShopContent
{
    private ShopContent() { }

    /// <summary>The panel's root, "Shop".</summary>
    public SceneObject Panel { get; private set; } = null!;
    /// <summary>The panel's close button.</summary>
    public SceneObject CloseButton { get; private set; } = null!;

    /// <summary>Builds the panel on <paramref name="canvas"/>; <paramref name="close"/> runs when its close button is pressed.</summary>
    public static ShopContent Build(SceneContext ctx, SceneObject canvas, Action close)
    {
        var content = new ShopContent();
        content.Panel = Ui.Stretch(canvas, "Shop");
        Ui.Image(content.Panel, new Color(0.02f, 0.06f, 0.14f, 0.55f), ImageShape.Rectangle);
        content.Panel.GetComponent<RectTransform>()!.RaycastTarget = true;
        var title = Ui.Element(content.Panel, "Title", new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(800f, 140f));
        Ui.Text(title, "SHOP", 110f, Color.White);
        content.CloseButton = Ui.Element(content.Panel, "ShopClose", new Vector2(0.5f, 0.15f), Vector2.Zero, new Vector2(420f, 150f));
        var closeImage = Ui.Image(content.CloseButton, Color.FromBytes(230, 70, 70, 235), ImageShape.Rounded, 75f);
        Ui.Text(Ui.Stretch(content.CloseButton, "Caption"), "BACK", 70f, Color.White);
        Ui.Button(content.CloseButton, closeImage, close);
        _ = ctx;
        content.Panel.SetActive(false);
        return content;
    }
}
