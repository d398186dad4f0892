namespace Engine.UI;

public sealed class UIImage : Graphic
{
    public ImageShape Shape { get; set; } = ImageShape.Rounded;
    /// <summary>Corner radius for rounded shapes, canvas units.</summary>
    public float CornerRadius { get; set; } = 24f;
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Name of a drawn icon the host knows ("coin", "shield", "heart"…), or none.</summary>
    public string? Icon { get; set; }
}
