using Raylib_cs;
using EngineTexture = Orvandel.Engine.Texture;

namespace Orvandel.Host;

/// <summary>
/// The graphics-card copies of engine textures. A texture is uploaded the first time it is drawn and again
/// whenever its <see cref="EngineTexture.Version"/> moves; copies not drawn for a while are released.
/// </summary>
sealed class TextureCache : IDisposable
{
    // About five seconds at 60 frames a second: long enough that a texture shown every few frames stays.
    const int unused_frames_before_release = 300;

    sealed class Entry
    {
        public Texture2D Native;
        public int Version;
        public Orvandel.Engine.FilterMode Filter;
        public long LastUsedFrame;
    }

    readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineTexture> released = new();
    long frame;

    public int Count => entries.Count;

    /// <summary>The uploaded copy of <paramref name="texture"/>, brought up to date.</summary>
    public unsafe Texture2D Get(EngineTexture texture)
    {
        if (!entries.TryGetValue(texture, out var entry))
        {
            fixed (byte* pixels = texture.Pixels)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry = new Entry { Native = Raylib.LoadTextureFromImage(image), Version = texture.Version, Filter = texture.Filter };
            }

            ApplyFilter(entry);
            entries.Add(texture, entry);
        }
        else if (entry.Version != texture.Version)
        {
            fixed (byte* pixels = texture.Pixels)
                Raylib.UpdateTexture(entry.Native, pixels);
            entry.Version = texture.Version;
        }

        if (entry.Filter != texture.Filter)
        {
            entry.Filter = texture.Filter;
            ApplyFilter(entry);
        }

        entry.LastUsedFrame = frame;
        return entry.Native;
    }

    /// <summary>Called once a frame, after drawing: releases copies that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        released.Clear();
        foreach (var (texture, entry) in entries)
        {
            if (frame - entry.LastUsedFrame > unused_frames_before_release)
                released.Add(texture);
        }

        foreach (var texture in released)
        {
            Raylib.UnloadTexture(entries[texture].Native);
            entries.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            Raylib.UnloadTexture(entry.Native);
        entries.Clear();
    }

    static void ApplyFilter(Entry entry) =>
        Raylib.SetTextureFilter(entry.Native, entry.Filter == Orvandel.Engine.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
}
