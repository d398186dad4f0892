using GameLogic.SceneContent;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop;

/// <summary>
/// The UI's few textures, uploaded once at start-up from the game's picture data (<see cref="GameArt"/>, premultiplied
/// as SpriteBatch's default blend expects): a white disc that also serves rectangles and rounded corners, and the
/// named icons.
/// </summary>
internal sealed class UiTextures : IDisposable
{
    public const int DiscSize = GameArt.DiscSize;

    private readonly Dictionary<string, Texture2D> _icons = new(StringComparer.OrdinalIgnoreCase);

    public UiTextures(GraphicsDevice device)
    {
        Disc = ProceduralTextures.Upload(device, GameArt.Disc());
        foreach (var name in GameArt.IconNames) _icons[name] = ProceduralTextures.Upload(device, GameArt.Icon(name)!);
    }

    /// <summary>A white disc filling the texture; its middle is solid white.</summary>
    public Texture2D Disc { get; }

    public Texture2D? Icon(string name) => _icons.GetValueOrDefault(name);

    public void Dispose()
    {
        Disc.Dispose();
        foreach (var t in _icons.Values) t.Dispose();
    }
}
