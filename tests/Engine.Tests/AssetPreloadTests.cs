/*
 * Checks that a library filled by a preload ends up with the same sprites, pixels and sound
 * samples as one that reads each item on demand. Two libraries are built over the same asset root:
 * the first gives the expected values, the second is queried while its preload task may still be
 * running and is compared item by item once that task has been awaited.
 */
namespace Morvane.Engine.Tests;

public sealed class AssetPreloadTests
{
    [Fact]
    public async Task LookupsDuringThePreloadFindWhatALibraryReadOnDemandFinds()
    {
        var root = AssetLibrary.FindRoot();
        var onDemand = new AssetLibrary(root);
        // ToDictionary throws on a repeated key, so sprite names must be unique across the whole
        // library.
        var expected = onDemand.AllSprites().ToDictionary(s => s.Name);
        var clipNames = Directory.EnumerateFiles(Path.Combine(root, "audio"), "*.wav").Select(Path.GetFileNameWithoutExtension).ToArray();

        var preloaded = new AssetLibrary(root);
        var preload = preloaded.Preload();
        // Asked for while the worker may still be reading: each lookup waits for its item, none is missing.
        foreach (var name in expected.Keys.Take(20)) Assert.NotNull(preloaded.GetSprite(name));
        Assert.NotNull(preloaded.GetClip(clipNames[^1]!));
        await preload;
        // Asking again hands back the same task object, even after it has finished.
        Assert.Same(preload, preloaded.Preload());

        var sprites = preloaded.AllSprites().ToDictionary(s => s.Name);
        Assert.Equal(expected.Keys.Order(), sprites.Keys.Order());
        foreach (var (name, s) in expected)
        {
            var p = sprites[name];
            Assert.Equal((s.Texture.Name, s.X, s.Y, s.Width, s.Height), (p.Texture.Name, p.X, p.Y, p.Width, p.Height));
            Assert.Equal(s.Texture.Pixels, p.Texture.Pixels);
        }
        foreach (var clip in clipNames) Assert.Equal(onDemand.GetClip(clip!)!.Samples, preloaded.GetClip(clip!)!.Samples);
    }
}
