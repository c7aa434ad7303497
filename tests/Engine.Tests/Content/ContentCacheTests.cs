/*
 * Checks that cached art and sounds equal freshly made ones, and that a bad or stale entry is
 * replaced. The constructor writes a small set of recipes into a temporary folder, and the tests
 * load them with and without a ContentCache. The load without a cache supplies the expected
 * result, and Describe turns either one into text for comparison. Art and sounds each have one
 * entry file, which the tests damage or watch for rewriting.
 */
namespace Isola.Engine.Tests.Content;

/// <summary>Generated art and sounds kept between launches: the same content back, or made again.</summary>
public sealed class ContentCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder and starts with no
    /// cache entries.
    /// </summary>
    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("isola-cache-");
    string Art => Path.Combine(root.FullName, "art");
    string Sounds => Path.Combine(root.FullName, "sounds");
    string CacheDir => Path.Combine(root.FullName, "cache");

    /// <summary>
    /// Writes the recipes but leaves the cache folder uncreated, because one test needs to put a
    /// file at that path.
    /// </summary>
    public ContentCacheTests()
    {
        Directory.CreateDirectory(Art);
        Directory.CreateDirectory(Sounds);
        File.WriteAllText(Path.Combine(Art, "palette.json"), """
            { "palettes": { "p": { "colors": { "red": "#c00000", "blue": "#0000ff" } } },
              "parts": { "ell": { "legend": { "a": "red", "b": "blue" }, "rows": [ "a..", "a..", "aab" ] } } }
            """);
        WriteSprites(seed: 1);
        File.WriteAllText(Path.Combine(Sounds, "beep.json"), """{ "voices": [ { "frequency": 440 } ] }""");
        File.WriteAllText(Path.Combine(Sounds, "boop.json"), """{ "voices": [ { "frequency": 220 } ] }""");
    }

    public void Dispose() => root.Delete(true);

    /// <summary>
    /// The seed is the one part that varies, so calling this again with another number makes the
    /// stored art out of date.
    /// </summary>
    void WriteSprites(int seed) => File.WriteAllText(Path.Combine(Art, "things.json"), $$"""
        { "sprites": { "ell": { "size": [6, 5], "pivot": [3, 0], "layers": [ { "part": "ell" }, { "part": "ell", "offset": [2, 1] } ] },
                       "other": { "from": "ell", "seed": {{seed}}, "size": [4, 9] } } }
        """);

    /// <summary>
    /// Puts pixels, page sizes and sprite placement into the text, so two loads compare equal by
    /// content though their objects differ.
    /// </summary>
    static string Describe(ArtAtlas a) => string.Join("|",
        a.Pages.Select(p => $"{p.Name} {p.Width}x{p.Height} {string.Join(",", p.Pixels)}")
            .Concat(a.Sprites.Select(s => $"{s.Name} {s.Texture.Name} {s.X},{s.Y} {s.Width}x{s.Height} {s.PivotX},{s.PivotY} {s.PixelsPerUnit}")));

    static string Describe(IEnumerable<AudioClip> clips) => string.Join("|",
        clips.Select(c => $"{c.Name} {c.SampleRate} {c.Channels} {c.SeamlessLoop} {string.Join(",", c.Samples)}"));

    string EntryFile(string name) => Path.Combine(CacheDir, name + ".bin");

    [Fact]
    public void A_second_load_takes_art_and_sounds_from_the_cache_as_they_were_made()
    {
        var cache = new ContentCache(CacheDir);
        var fresh = Describe(ArtPipeline.LoadDirectory(Art, new AssetLibrary()));
        var freshSounds = Describe(AudioContent.LoadSounds(Sounds, new AssetLibrary()));

        // The cache is still empty here, so this load makes the content and stores it. Using a
        // cache must not alter the result even then.
        Assert.Equal(fresh, Describe(ArtPipeline.LoadDirectory(Art, new AssetLibrary(), cache)));
        Assert.Equal(freshSounds, Describe(AudioContent.LoadSounds(Sounds, new AssetLibrary(), cache)));
        var written = (File.GetLastWriteTimeUtc(EntryFile("art")), File.GetLastWriteTimeUtc(EntryFile("sound")));

        // An empty library shows that content taken from the cache is registered by name, not just
        // returned.
        var assets = new AssetLibrary();
        Assert.Equal(fresh, Describe(ArtPipeline.LoadDirectory(Art, assets, cache)));
        Assert.Equal(freshSounds, Describe(AudioContent.LoadSounds(Sounds, assets, cache)));
        Assert.NotNull(assets.Get<Sprite>("other"));
        Assert.NotNull(assets.Get<AudioClip>("boop"));
        // Found, so nothing was written again.
        Assert.Equal(written, (File.GetLastWriteTimeUtc(EntryFile("art")), File.GetLastWriteTimeUtc(EntryFile("sound"))));
    }

    public enum Damage { Missing, Empty, Truncated, PayloadByteFlipped, ChecksumByteFlipped, Garbage, RecipeChanged }

    [Theory]
    [InlineData(Damage.Missing)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.PayloadByteFlipped)]
    [InlineData(Damage.ChecksumByteFlipped)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.RecipeChanged)]
    public void A_damaged_or_outdated_entry_is_never_used_and_is_made_again(Damage damage)
    {
        var cache = new ContentCache(CacheDir);
        ArtPipeline.LoadDirectory(Art, new AssetLibrary(), cache);
        AudioContent.LoadSounds(Sounds, new AssetLibrary(), cache);
        foreach (var entry in new[] { "art", "sound" })
        {
            var path = EntryFile(entry);
            var bytes = File.ReadAllBytes(path);
            // RecipeChanged has no case here: its entries stay intact and the recipes are changed
            // after the loop.
            switch (damage)
            {
                case Damage.Missing: File.Delete(path); break;
                case Damage.Empty: File.WriteAllBytes(path, []); break;
                // Keeps the first half, so the start of the entry is still good and the missing
                // end has to be noticed.
                case Damage.Truncated: File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
                // Flips one bit and keeps the length. The entry must be longer than 60 bytes, or
                // the index throws before anything is tested.
                case Damage.PayloadByteFlipped: bytes[60] ^= 0x10; File.WriteAllBytes(path, bytes); break;
                case Damage.ChecksumByteFlipped: bytes[^1] ^= 0x01; File.WriteAllBytes(path, bytes); break;
                // The cast wraps at 256, so i = 7 gives 259, stored as 3. The result is a
                // repeatable 500 byte pattern.
                case Damage.Garbage: File.WriteAllBytes(path, Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray()); break;
            }
        }
        if (damage == Damage.RecipeChanged)
        {
            // Changes both kinds of recipe, because art and sound are checked separately below.
            WriteSprites(seed: 2);
            File.WriteAllText(Path.Combine(Sounds, "boop.json"), """{ "voices": [ { "frequency": 330 } ] }""");
        }

        // Made without the cache and after the damage, so for RecipeChanged this describes the new
        // recipes and a stale entry cannot match it.
        var expectedArt = Describe(ArtPipeline.LoadDirectory(Art, new AssetLibrary()));
        var expectedSounds = Describe(AudioContent.LoadSounds(Sounds, new AssetLibrary()));
        Assert.Equal(expectedArt, Describe(ArtPipeline.LoadDirectory(Art, new AssetLibrary(), cache)));
        Assert.Equal(expectedSounds, Describe(AudioContent.LoadSounds(Sounds, new AssetLibrary(), cache)));

        // Made again and stored: the next load finds it and leaves it as it is.
        string Stored() => Convert.ToHexString(File.ReadAllBytes(EntryFile("art"))) + Convert.ToHexString(File.ReadAllBytes(EntryFile("sound")));
        // Taken after the load that replaced the entries. The bytes themselves are compared, so
        // this does not depend on the resolution of file times.
        var written = Stored();
        Assert.Equal(expectedArt, Describe(ArtPipeline.LoadDirectory(Art, new AssetLibrary(), cache)));
        Assert.Equal(expectedSounds, Describe(AudioContent.LoadSounds(Sounds, new AssetLibrary(), cache)));
        Assert.Equal(written, Stored());
    }

    [Fact]
    public void A_cache_that_cannot_be_written_costs_only_the_time()
    {
        // With a file at this path the cache folder cannot be created, so storing an entry fails.
        File.WriteAllText(CacheDir, "a file where the folder should be");
        var cache = new ContentCache(CacheDir);
        var assets = new AssetLibrary();
        Assert.Equal(Describe(ArtPipeline.LoadDirectory(Art, new AssetLibrary())), Describe(ArtPipeline.LoadDirectory(Art, assets, cache)));
        // Both clips, beep and boop, still arrive.
        Assert.Equal(2, AudioContent.LoadSounds(Sounds, assets, cache).Count);
        // The failure is recorded on the cache for the caller to look at, and is not thrown by the
        // load.
        Assert.NotEmpty(cache.WriteProblems);
    }
}
