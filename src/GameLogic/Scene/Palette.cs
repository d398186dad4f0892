
namespace GameLogic.SceneContent;

/// <summary>The colours the game's panels and cards share, so every screen keeps one look.</summary>
public static class Palette
{
    /// <summary>The blue of a panel's card.</summary>
    public static readonly Color Card = Color.FromBytes(38, 72, 128);
    /// <summary>The yellow of highlights, countdowns and the focus ring.</summary>
    public static readonly Color Accent = Color.FromBytes(255, 214, 64);
    /// <summary>Close buttons.</summary>
    public static readonly Color CloseRed = Color.FromBytes(230, 70, 70, 235);
    /// <summary>A row or field on a card.</summary>
    public static readonly Color Faint = new(1f, 1f, 1f, 0.12f);
    public static readonly Color Orange = Color.FromBytes(255, 150, 40, 235);
    public static readonly Color Green = Color.FromBytes(60, 150, 80, 235);
}
