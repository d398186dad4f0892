using GameLogic.SceneContent;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop;

/// <summary>
/// The surface textures materials name, uploaded from the game's own picture data (<see cref="GameArt"/>) with
/// every mip level it brings, on first use.
/// </summary>
internal sealed class ProceduralTextures : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<string, Texture2D?> _made = new(StringComparer.OrdinalIgnoreCase);
    private readonly Action<string> _log;

    public ProceduralTextures(GraphicsDevice device, Action<string> log)
    {
        _device = device;
        _log = log;
    }

    /// <summary>The texture of that name, uploaded on first use; null for a name nobody draws.</summary>
    public Texture2D? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_made.TryGetValue(name, out var texture)) return texture;
        var image = GameArt.Surface(name);
        if (image == null) _log($"renderer: no texture called \"{name}\"; drawn untextured");
        texture = image == null ? null : Upload(_device, image);
        _made[name] = texture;
        return texture;
    }

    /// <summary>A texture holding the image's levels; with more than one, the device's whole mip chain is filled from them.</summary>
    public static Texture2D Upload(GraphicsDevice device, ArtImage image)
    {
        var texture = new Texture2D(device, image.Width, image.Height, mipmap: image.Levels.Count > 1, SurfaceFormat.Color);
        if (image.Levels.Count > 1 && image.Levels.Count < texture.LevelCount)
        {
            texture.Dispose();
            throw new InvalidOperationException($"texture \"{image.Name}\" brings {image.Levels.Count} levels; the device wants {texture.LevelCount}");
        }
        for (int level = 0; level < texture.LevelCount; level++)
        {
            var data = image.Levels[level].Rgba;
            texture.SetData(level, null, data, 0, data.Length);
        }
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _made.Values) t?.Dispose();
        _made.Clear();
    }
}
