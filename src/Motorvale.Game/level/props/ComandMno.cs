/*
 * Crops each listed sprite from its texture at start and writes it as a PNG under the persistent
 * data path.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Level.Props;

/// <summary>Developer utility: writes the sprites of a resource folder out as PNG files.</summary>
public class ComandMno : Component
{
    public Sprite[] sprites = Array.Empty<Sprite>();

    public override void Start()
    {
        string dir = Path.Combine(Application.persistentDataPath, "Sprites");
        // The folder is never created here, so its absence turns the export off.
        if (!Directory.Exists(dir)) return;
        foreach (var s in sprites)
        {
            if (s?.texture == null) continue;
            var cut = s.texture.CropTexture((int)s.rect.x, (int)s.rect.y, (int)s.rect.width, (int)s.rect.height);
            if (cut == null) continue;
            // Dropping any folder part of the sprite's name keeps the output directly inside dir.
            string name = Path.GetFileName(s.name ?? "");
            if (string.IsNullOrEmpty(name)) continue;
            try { cut.WritePng(Path.Combine(dir, name + ".png")); }
            catch (IOException e) { Debug.LogWarning("ComandMno: " + e.Message); }
        }
    }
}
