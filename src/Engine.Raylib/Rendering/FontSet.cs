/*
 * Loads the regular and bold fonts from a folder and falls back to raylib's built-in font for a
 * file that is missing or unusable. Load pairs each font with a flag telling whether this set owns
 * it, and Dispose unloads by those flags. The window must be open first, because loading creates
 * GPU textures.
 */
using Raylib_cs;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>The game's fonts (DejaVu Sans, regular and bold) with Latin-1 letters; raylib's own font if the files are missing.</summary>
public sealed class FontSet : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>Glyphs are rasterised at this size and scaled when drawn.</summary>
    public const int BaseSize = 64;

    /// <summary>Latin-1 (32–255) and the punctuation texts commonly use: dashes, quotes, bullet, ellipsis, euro.</summary>
    public static readonly IReadOnlyList<int> Codepoints =
        [.. Enumerable.Range(32, 224), 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public FontSet(string fontsFolder, PlatformLog log)
    {
        // The range starting at 32 with 224 entries ends at 255; nine punctuation marks bring the
        // total to 233.
        int[] codepoints = [.. Codepoints];
        (Regular, _ownsRegular) = Load(Path.Combine(fontsFolder, RegularFile), codepoints, log);
        (Bold, _ownsBold) = Load(Path.Combine(fontsFolder, BoldFile), codepoints, log);
        // Bold text then matches the regular face instead of raylib's font. _ownsBold stays false,
        // so the shared font is unloaded once. With only the bold file present, Regular stays
        // built-in.
        if (!_ownsBold && _ownsRegular)
        {
            Bold = Regular;
        }
    }

    public Font Regular { get; }
    public Font Bold { get; }

    private static (Font, bool) Load(string path, int[] codepoints, PlatformLog log)
    {
        if (File.Exists(path))
        {
            var font = Raylib_cs.Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (Raylib_cs.Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true);
            }
            log.Warning($"Font {path} could not be loaded; raylib's built-in font is used.");
        }
        else
        {
            log.Warning($"Font {path} is missing; raylib's built-in font is used.");
        }
        // False keeps Dispose away from this font, which belongs to raylib.
        return (Raylib_cs.Raylib.GetFontDefault(), false);
    }

    public void Dispose()
    {
        if (_ownsBold && Bold.Texture.Id != Regular.Texture.Id)
        {
            Raylib_cs.Raylib.UnloadFont(Bold);
        }
        if (_ownsRegular)
        {
            Raylib_cs.Raylib.UnloadFont(Regular);
        }
    }
}
