/*
 * Tests how the desktop resolver turns SVG files into textures, and how it redoes them when the
 * raster scale changes. One small and one large drawing are loaded at scale 0.5, checked, then
 * rescaled to 1 while the test keeps the same objects. The sizes asserted follow from the SVG size
 * times the scale.
 */
using Kravel.Engine.Rendering;

namespace Kravel.Engine.Raylib.Tests;

/// <summary>
/// The collection supplies the shared window fixture, and xUnit does not run tests of one
/// collection in parallel.
/// </summary>
[Collection(WindowCollection.Name)]
public class AssetResolverTests
{
    private readonly WindowFixture _window;

    public AssetResolverTests(WindowFixture window) => _window = window;

    [SkippableFact]
    public void Sprites_upload_once_onto_the_atlas_and_are_redone_sharper_for_a_taller_window()
    {
        // Uploading textures needs an open window, so the test is skipped without a display.
        Skip.IfNot(_window.Open, WindowFixture.NoDisplay);
        string root = Path.Combine(Path.GetTempPath(), "kravel-resolver-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "sprites"));
        File.WriteAllText(Path.Combine(root, "sprites", "medal.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 224" width="200" height="224"><circle cx="100" cy="112" r="90" fill="#f5c400"/></svg>""");
        File.WriteAllText(Path.Combine(root, "sprites", "sky.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 1080 1920" width="1080" height="1920"><rect width="1080" height="1920" fill="#7ab8f0"/></svg>""");
        var log = new Log();
        try
        {
            // Declared inside the try, so fonts and resolver are disposed before the finally
            // deletes the folder.
            using var fonts = new FontLibrary(log);
            using var resolver = new DesktopAssetResolver(root, new SpriteCache(Path.Combine(root, "cache"), 0.5f, log), fonts, () => new SilentAudioDevice());
            var sprite = (Sprite)resolver.Load(typeof(Sprite), "sprites/medal.svg");
            Assert.Same(sprite, resolver.Load(typeof(Sprite), "sprites/medal.svg"));
            Assert.Equal(new System.Numerics.Vector2(200, 224), sprite.PixelSize);
            // A sprite is a region of an atlas page; the same file as a texture (a plane's, which repeats) is a texture of its own.
            Assert.True(sprite.Texture.IsRegion);
            // Native is the whole atlas page, while Width is the region's own: 200 × 0.5 = 100.
            Assert.Equal(SpriteAtlas.PageSize, ((Raylib_cs.Texture2D)sprite.Texture.Native!).Width);
            Assert.Equal(100, sprite.Texture.Width);
            Assert.Equal(100f / SpriteAtlas.PageSize, sprite.Texture.UvMax.X - sprite.Texture.UvMin.X, 5);
            var texture = (Rendering.Texture2D)resolver.Load(typeof(Rendering.Texture2D), "sprites/medal.svg");
            Assert.False(texture.IsRegion);
            Assert.Equal(100, ((Raylib_cs.Texture2D)texture.Native!).Width);
            var sky = (Sprite)resolver.Load(typeof(Sprite), "sprites/sky.svg");
            Assert.False(sky.Texture.IsRegion); // too big to pack
            // 1080 × 0.5 = 540.
            Assert.Equal(540, ((Raylib_cs.Texture2D)sky.Texture.Native!).Width);

            // Three loaded assets are redone: the medal sprite, the medal texture and the sky. The
            // objects held here change in place, so no second Load is needed.
            Assert.Equal(3, resolver.Rescale(new SpriteCache(Path.Combine(root, "cache"), 1f, log)));
            Assert.Equal(200, sprite.Texture.Width);
            Assert.Equal(200f / SpriteAtlas.PageSize, sprite.Texture.UvMax.X - sprite.Texture.UvMin.X, 5);
            Assert.Equal(200, ((Raylib_cs.Texture2D)texture.Native!).Width);
            // PixelSize stays in SVG units at either scale.
            Assert.Equal(new System.Numerics.Vector2(200, 224), sprite.PixelSize);

            Assert.Throws<FileNotFoundException>(() => resolver.Load(typeof(Sprite), "sprites/none.svg"));
            // A path that climbs out of the root is refused with a different exception from a
            // missing file.
            Assert.Throws<InvalidOperationException>(() => resolver.Load(typeof(Sprite), "../../etc/passwd"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
