using Raylib_cs;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>
/// Textures by resource name, loaded once from content/resources (png or jpg) and icons painted into textures
/// for use in the 3D scene. A missing name is reported once and drawn without a texture.
/// </summary>
public sealed class TextureCache : IDisposable
{
    public const int IconTextureSize = 128;

    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ""];

    private readonly string _resourcesFolder;
    private readonly PlatformLog _log;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> _icons = new(StringComparer.Ordinal);

    public TextureCache(string contentFolder, PlatformLog log)
    {
        _resourcesFolder = Path.Combine(contentFolder, "resources");
        _log = log;
    }

    /// <summary>The texture of a resource name, or null when there is none.</summary>
    public Texture2D? Get(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (_textures.TryGetValue(name, out var known))
        {
            return known;
        }
        Texture2D? texture = null;
        if (name.IndexOfAny(['/', '\\']) < 0 && !name.Contains("..", StringComparison.Ordinal))
        {
            foreach (var ext in Extensions)
            {
                var path = Path.Combine(_resourcesFolder, name + ext);
                if (!File.Exists(path))
                {
                    continue;
                }
                var t = Raylib_cs.Raylib.LoadTexture(path);
                if (Raylib_cs.Raylib.IsTextureValid(t))
                {
                    Raylib_cs.Raylib.GenTextureMipmaps(ref t);
                    Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                    texture = t;
                }
                break;
            }
        }
        if (texture is null && IconPainter.Resolve(name) is null)
        {
            _log.Warning($"Texture \"{name}\" was not found in {_resourcesFolder}; it is drawn as a plain colour.");
        }
        _textures[name] = texture;
        return texture;
    }

    /// <summary>
    /// An icon painted white on a clear square, for tinting in the 3D scene; null for an unknown icon. It is painted
    /// off-screen once and copied into a plain texture: sampling the off-screen target itself every frame makes a
    /// software driver wait for all drawing before it.
    /// </summary>
    public Texture2D? Icon(string? name)
    {
        var icon = IconPainter.Resolve(name);
        if (icon is null)
        {
            return null;
        }
        if (_icons.TryGetValue(icon, out var known))
        {
            return known;
        }
        var rt = Raylib_cs.Raylib.LoadRenderTexture(IconTextureSize, IconTextureSize);
        Raylib_cs.Raylib.BeginTextureMode(rt);
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 0));
        IconPainter.Draw(icon, new Rectangle(4, 4, IconTextureSize - 8, IconTextureSize - 8), Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndTextureMode();
        var image = Raylib_cs.Raylib.LoadImageFromTexture(rt.Texture);
        Raylib_cs.Raylib.UnloadRenderTexture(rt);
        // Off-screen targets hold their bottom row first.
        Raylib_cs.Raylib.ImageFlipVertical(ref image);
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _icons[icon] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            if (t is { } tex)
            {
                Raylib_cs.Raylib.UnloadTexture(tex);
            }
        }
        foreach (var t in _icons.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(t);
        }
        _textures.Clear();
        _icons.Clear();
    }
}
