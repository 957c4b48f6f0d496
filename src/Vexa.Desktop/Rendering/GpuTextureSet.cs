using Raylib_cs;
using Vexa.Engine.Rendering;

namespace Vexa.Desktop.Rendering;

/// <summary>
/// GPU copies of textures, one per texture object, each let go once it has not been drawn for
/// <see cref="ReleaseAfterFrames"/> frames. Every match makes its surfaces and pictures anew, so a
/// set that kept each copy for the whole run grew by a match's worth of textures every match.
/// </summary>
public sealed class GpuTextureSet : IDisposable
{
    /// <summary>Ten seconds at 60 frames a second: a window closed that long is uploaded again when it opens.</summary>
    public const int ReleaseAfterFrames = 600;

    private readonly Dictionary<TextureData, Entry> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextureData> _stale = [];
    private readonly Func<TextureData, Texture2D> _upload;
    private readonly Action<Texture2D> _unload;
    private long _frame;

    /// <param name="upload">Makes the GPU copy of a texture that has pixels.</param>
    /// <param name="unload">Lets a copy go (the window library's call; a test's stand-in).</param>
    public GpuTextureSet(Func<TextureData, Texture2D> upload, Action<Texture2D>? unload = null)
    {
        _upload = upload;
        _unload = unload ?? Raylib.UnloadTexture;
    }

    public int Count => _uploaded.Count;

    /// <summary>The GPU copy of <paramref name="data"/>, made the first time; false when it has no pixels.</summary>
    public bool TryGet(TextureData data, out Texture2D texture)
    {
        if (_uploaded.TryGetValue(data, out var entry))
        {
            entry.LastFrame = _frame;
            texture = entry.Texture;
            return true;
        }
        if (!data.HasPixels || data.Width <= 0 || data.Height <= 0)
        {
            texture = default;
            return false;
        }
        texture = _upload(data);
        _uploaded[data] = new Entry { Texture = texture, LastFrame = _frame };
        return true;
    }

    /// <summary>Ends a frame; once a second, copies left undrawn too long are let go.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
        {
            return;
        }
        foreach (var (data, entry) in _uploaded)
        {
            if (_frame - entry.LastFrame > ReleaseAfterFrames)
            {
                _stale.Add(data);
            }
        }
        foreach (var data in _stale)
        {
            _unload(_uploaded[data].Texture);
            _uploaded.Remove(data);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _uploaded.Values)
        {
            _unload(entry.Texture);
        }
        _uploaded.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public long LastFrame;
    }
}
