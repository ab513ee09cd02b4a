using System.Diagnostics;
using System.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The TrueType font UI texts are drawn with: a configured file, else the system's sans-serif font found through
/// fontconfig (one that covers Japanese when a text needs it), else raylib's built-in font with a warning. raylib
/// bakes only the codepoints it is given, so the font is baked with printable ASCII plus every codepoint the texts
/// have shown so far, and baked again when a text brings a new one. Collections (.ttc) are skipped: raylib would
/// silently hand back its built-in font for them. Main thread only, with the window open.
/// </summary>
internal sealed class UiFont : IDisposable
{
    /// <summary>Pixel size the glyphs are baked at; texts are scaled from it.</summary>
    private const int BakeSize = 48;

    private readonly Logger _log;
    private readonly string? _configuredPath;
    private readonly SortedSet<int> _codepoints = new();
    private string? _path;
    private bool _resolved;
    private bool _needsJapanese;
    private bool _dirty = true;
    private Font _font;
    private bool _loaded;

    public UiFont(Logger log, string? configuredPath)
    {
        _log = log;
        _configuredPath = configuredPath;
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
    }

    /// <summary>The file in use, or null for raylib's built-in font.</summary>
    public string? Path => _path;

    /// <summary>Notes the codepoints of <paramref name="text"/>; a new one makes the next <see cref="Font"/> bake again.</summary>
    public void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c < 32) continue;
            if (_codepoints.Add(c)) _dirty = true;
            if (!_needsJapanese && IsJapanese(c))
            {
                _needsJapanese = true;
                // The sans-serif font found first may lack kana and kanji: look again with Japanese asked for.
                if (_configuredPath == null) _resolved = false;
            }
        }
    }

    /// <summary>The font to draw with, baked with every required codepoint.</summary>
    public Font Font
    {
        get
        {
            if (!_resolved)
            {
                _resolved = true;
                string? found = Resolve();
                if (found != _path) _dirty = true;
                _path = found;
            }
            if (_dirty) Bake();
            return _loaded ? _font : Rl.GetFontDefault();
        }
    }

    private void Bake()
    {
        _dirty = false;
        Unload();
        if (_path == null) return;
        var points = new int[_codepoints.Count];
        _codepoints.CopyTo(points);
        var font = Rl.LoadFontEx(_path, BakeSize, points, points.Length);
        if (!Rl.IsFontValid(font) || font.Texture.Id == Rl.GetFontDefault().Texture.Id)
        {
            _log.Warning($"Font '{_path}' could not be loaded; UI text falls back to raylib's built-in font (ASCII only).");
            _path = null;
            return;
        }
        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _font = font;
        _loaded = true;
    }

    private string? Resolve()
    {
        if (_configuredPath != null)
        {
            if (Usable(_configuredPath)) return _configuredPath;
            _log.Warning($"UI font '{_configuredPath}' is missing or a font collection; looking for a system font instead.");
        }
        string pattern = _needsJapanese ? "sans-serif:lang=ja" : "sans-serif";
        string? path = FontConfigMatch(pattern);
        if (path != null && Usable(path)) return path;
        if (_needsJapanese)
        {
            path = FontConfigMatch("sans-serif");
            if (path != null && Usable(path)) return path;
        }
        _log.Warning("No TrueType font found (fontconfig's fc-match gave none); UI text uses raylib's built-in font (ASCII only).");
        return null;
    }

    private static bool Usable(string path) =>
        File.Exists(path) && !path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) && !path.EndsWith(".otc", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file fontconfig picks for <paramref name="pattern"/>, or null when fc-match is missing or fails.</summary>
    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null) return null;
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000) || process.ExitCode != 0) return null;
            output = output.Trim();
            return output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this system
        }
    }

    private static bool IsJapanese(int c) => c is (>= 0x3040 and <= 0x30FF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xFF00 and <= 0xFFEF);

    private void Unload()
    {
        if (_loaded) Rl.UnloadFont(_font);
        _loaded = false;
        _font = default;
    }

    public void Dispose() => Unload();
}
