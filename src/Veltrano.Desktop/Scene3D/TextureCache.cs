using Raylib_cs;
using EngineTexture = Veltrano.Engine.Services.Texture2D;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// GPU copies of the engine's decoded pictures (material textures, raw images), uploaded on first use
/// and again whenever the picture's version changes. Pictures nobody drew for a while are unloaded.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsedFrame;
    }

    /// <summary>
    /// Keyed by object identity, so two pictures with equal pixels get separate textures.
    /// </summary>
    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int Count => _entries.Count;

    public unsafe Texture2D Get(EngineTexture tex)
    {
        if (!_entries.TryGetValue(tex, out var e))
        {
            e = new Entry { Gpu = Upload(tex), Version = tex.Version };
            _entries[tex] = e;
        }
        else if (e.Version != tex.Version)
        {
            // UpdateTexture overwrites the existing texture at its own dimensions, so a changed
            // size needs a new texture, and handles returned earlier stop being valid.
            if (e.Gpu.Width == tex.Width && e.Gpu.Height == tex.Height)
            {
                fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(e.Gpu, p);
            }
            else
            {
                Raylib.UnloadTexture(e.Gpu);
                e.Gpu = Upload(tex);
            }
            e.Version = tex.Version;
        }
        e.LastUsedFrame = _frame;
        return e.Gpu;
    }

    private static unsafe Texture2D Upload(EngineTexture tex)
    {
        fixed (byte* p = tex.Pixels)
        {
            // The image only borrows the pinned pixels, four bytes each; the upload finishes
            // before the pin ends, so there is no image to unload.
            var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            return gpu;
        }
    }

    /// <summary>Ends a frame; pictures unused for ten seconds' worth of frames are unloaded.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        // one kept list: letting a picture go must not allocate in a frame
        var stale = _stale;
        foreach (var (k, e) in _entries)
            if (_frame - e.LastUsedFrame > 600) stale.Add(k);
        foreach (var k in stale)
        {
            Raylib.UnloadTexture(_entries[k].Gpu);
            _entries.Remove(k);
        }
        stale.Clear();
    }

    private readonly List<EngineTexture> _stale = new(32);

    // the call that lets a picture go is set up at start: its first use, minutes into a drive, would
    // otherwise compile its native call in that frame
    static TextureCache() => System.Runtime.InteropServices.Marshal.Prelink(typeof(Raylib).GetMethod(nameof(Raylib.UnloadTexture))!);

    public void Dispose()
    {
        // Clearing afterwards keeps a second Dispose from unloading the same textures again.
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
