/*
 * Hands out GPU textures for the game's CPU textures, one per texture object. Get returns the
 * stored copy while its version matches; otherwise Fill writes the pixels into the shared staging
 * array, which is uploaded before the dictionary entry is renewed. Dispose unloads the stored
 * copies.
 */
using Raylib_cs;
using GameTexture = CityCircuit.Platform.Rendering.Texture;

namespace CityCircuit.Desktop.Ui;

/// <summary>GPU copies of the game's CPU textures used by the interface, uploaded again when their version changes.</summary>
unsafe sealed class UiTextures : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two textures with equal contents still get separate GPU copies.
    /// </summary>
    readonly Dictionary<GameTexture, (Texture2D gpu, int version)> uploaded = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Grows to the largest texture met and is then reused, so it can be longer than the current
    /// upload.
    /// </summary>
    byte[] staging = [];

    public Texture2D Get(GameTexture texture)
    {
        // On a miss the entry is all defaults, and its Id of 0 leads to the load branch below.
        if (uploaded.TryGetValue(texture, out var entry) && entry.version == texture.Version) return entry.gpu;
        Fill(texture);
        fixed (byte* data = staging)
        {
            // An unchanged size is updated in place; a changed one unloads the old texture first,
            // or its GPU memory would leak.
            if (entry.gpu.Id != 0 && entry.gpu.Width == texture.Width && entry.gpu.Height == texture.Height)
                Raylib.UpdateTexture(entry.gpu, data);
            else
            {
                if (entry.gpu.Id != 0) Raylib.UnloadTexture(entry.gpu);
                var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry.gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib.SetTextureFilter(entry.gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(entry.gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        uploaded[texture] = (entry.gpu, texture.Version);
        return entry.gpu;
    }

    /// <summary>Rows go top first on the GPU; the game's pixel (0, 0) is the lower-left one.</summary>
    void Fill(GameTexture texture)
    {
        int w = texture.Width, h = texture.Height;
        if (staging.Length < w * h * 4) staging = new byte[w * h * 4];
        var pixels = texture.Pixels;
        for (int y = 0; y < h; y++)
        {
            // With h = 4, y = 0 writes to the last row, 3 * w * 4, and y = 3 to offset 0.
            int row = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++)
            {
                var c = pixels[y * w + x];
                int i = row + x * 4;
                staging[i] = c.R8; staging[i + 1] = c.G8; staging[i + 2] = c.B8; staging[i + 3] = c.A8;
            }
        }
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in uploaded.Values) Raylib.UnloadTexture(gpu);
        uploaded.Clear();
    }
}
