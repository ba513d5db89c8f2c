/*
 * Checks that a painted picture atlas is saved to disk, read back unchanged, and painted again
 * when the saved copy can't be used. Tests go through Load, which hands AtlasCache a folder, a key
 * and a build function that counts its calls, so _builds tells whether an atlas was painted or
 * came from the file. The layout tests call Small directly and need no file. xUnit makes a new
 * instance for each test case, so the folder and the counter start fresh each time.
 */
using Ludo.Game.Art;

namespace Ludo.Desktop.Tests;

public sealed class AtlasCacheTests : IDisposable
{
    private readonly string _folder = DesktopApp.TempFolder();
    private int _builds;

    /// <summary>
    /// One value fills all four channels, so alpha equals the colour: only 255 gives opaque white,
    /// and lower values are changed by premultiplying.
    /// </summary>
    private static ArtImage Filled(int w, int h, byte value) => new(w, h, Enumerable.Repeat(value, w * h * 4).ToArray());

    // Three pictures on the main page, two small ones on the shared second page and two large
    // ones on pages of their own.
    private static AtlasPixels Small() => AtlasPixels.Build(new Dictionary<string, ArtImage>
    {
        ["white"] = Filled(16, 16, 255),
        ["grey"] = Filled(40, 20, 128) with { Slice = 6 },
        ["board"] = Filled(200, 150, 90),
        ["icon"] = Filled(64, 64, 200),
        ["emoticon"] = Filled(100, 100, 180),
        ["avatar"] = Filled(256, 256, 60),
        ["burst"] = Filled(160, 140, 30),
    }, ["white", "grey", "board"]);

    /// <summary>
    /// A second call with the same key should leave _builds alone; the count rises only when the
    /// cache has to call back for a new atlas.
    /// </summary>
    private AtlasPixels Load(string key = "build-1") => AtlasCache.LoadOrBuild(_folder, () =>
    {
        _builds++;
        return Small();
    }, key);

    private string CachePath => Path.Combine(_folder, AtlasCache.FileName);

    [Fact]
    public void A_saved_atlas_comes_back_whole_without_painting_again()
    {
        var first = Load();
        var again = Load();
        Assert.Equal(1, _builds);
        Assert.Equal(first.Regions.OrderBy(r => r.Key), again.Regions.OrderBy(r => r.Key));
        Assert.Equal(first.Pages, again.Pages);
        // Levels are compared byte by byte for each page, since equal regions and page sizes would
        // not show damaged pixels.
        for (var p = 0; p < first.Pages.Count; p++) Assert.Equal(first.LevelsOf(p), again.LevelsOf(p));
        Assert.True(again.Regions["white"].PlainWhite);
        Assert.False(again.Regions["grey"].PlainWhite);
        Assert.Equal(6, again.Regions["grey"].Slice);
    }

    public static TheoryData<string> Faults => ["flipped byte", "cut short", "other build", "not an atlas", "empty"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_damaged_or_stale_cache_is_painted_again_and_replaced(string fault)
    {
        Load();
        var bytes = File.ReadAllBytes(CachePath);
        var key = "build-1";
        switch (fault)
        {
            case "flipped byte":
                // XOR with 0x40 is sure to change the byte while the file keeps its length, so
                // only a check of the contents can notice it.
                bytes[bytes.Length / 2] ^= 0x40;
                break;
            case "cut short":
                bytes = bytes[..(bytes.Length - 100)];
                break;
            case "other build":
                // The file stays intact here; only the key asked for differs from the one it was
                // saved under.
                key = "build-2";
                break;
            case "not an atlas":
                bytes = "{\"hello\": 1}"u8.ToArray();
                break;
            case "empty":
                bytes = [];
                break;
        }
        File.WriteAllBytes(CachePath, bytes);

        var rebuilt = Load(key);
        Assert.Equal(2, _builds);
        Assert.Equal(Small().LevelsOf(0), rebuilt.LevelsOf(0));
        // The count staying at 2 shows that the rebuilt atlas replaced the faulty file and was
        // read from it.
        Load(key);
        Assert.Equal(2, _builds);
    }

    [Fact]
    public void Every_mip_level_of_every_page_halves_down_to_one_pixel()
    {
        var atlas = Small();
        for (var p = 0; p < atlas.Pages.Count; p++)
        {
            var sizes = AtlasPixels.LevelSizes(atlas.Pages[p].Width, atlas.Pages[p].Height).ToArray();
            Assert.Equal((1, 1), sizes[^1]);
            var levels = atlas.LevelsOf(p)!;
            Assert.Equal(sizes.Length, levels.Length);
            for (var i = 0; i < sizes.Length; i++) Assert.Equal(sizes[i].Width * sizes[i].Height * 4, levels[i].Length);
        }
    }

    [Fact]
    public void Pictures_off_the_main_page_share_a_second_when_small_and_have_their_own_when_large()
    {
        var atlas = Small();
        Assert.Equal(4, atlas.Pages.Count);
        Assert.All(new[] { "white", "grey", "board" }, n => Assert.Equal(0, atlas.Regions[n].Page));
        Assert.All(new[] { "icon", "emoticon" }, n => Assert.Equal(1, atlas.Regions[n].Page));
        Assert.Equal([2, 3], new[] { atlas.Regions["avatar"].Page, atlas.Regions["burst"].Page }.Order());
        // A page of one picture holds it with its gap and no more than alignment to 16 pixels.
        var avatar = atlas.Pages[atlas.Regions["avatar"].Page];
        // 256 pixels plus the gap pass 256, and the next multiple of 16 is 272.
        Assert.Equal((272, 272), avatar);
        // Its pixels are where its region says, premultiplied.
        var r = atlas.Regions["avatar"];
        var levels = atlas.LevelsOf(r.Page)!;
        // U0 and V0 are fractions of the page, so multiplying by its size and rounding gives the
        // pixel column and row; four bytes per pixel make the byte offset.
        var at = ((int)MathF.Round(r.V0 * avatar.Height) * avatar.Width + (int)MathF.Round(r.U0 * avatar.Width)) * 4;
        // 60 * 60 / 255 is about 14.1, hence 14 for each colour, while alpha stays 60.
        Assert.Equal(new byte[] { 14, 14, 14, 60 }, levels[0][at..(at + 4)]);
    }

    [Fact]
    public void A_cached_page_is_read_when_asked_for_and_a_file_changed_since_gives_none()
    {
        Load();
        var cached = Load();
        var page = cached.Regions["avatar"].Page;
        Assert.Equal(Small().LevelsOf(page), cached.LevelsOf(page));
        var bytes = File.ReadAllBytes(CachePath);
        bytes[^100] ^= 0x40;
        File.WriteAllBytes(CachePath, bytes);
        // The flipped byte lies in the last page; the others still read.
        Assert.Null(cached.LevelsOf(cached.Pages.Count - 1));
        Assert.NotNull(cached.LevelsOf(0));
    }

    [Fact]
    public void A_painted_atlas_that_could_not_be_saved_hands_each_page_out_once()
    {
        // Taking page 1 uses up page 1 only, so page 0 can still be fetched afterwards.
        var once = Small().HandingOutOnce();
        Assert.NotNull(once.LevelsOf(1));
        Assert.Null(once.LevelsOf(1));
        Assert.NotNull(once.LevelsOf(0));
    }

    public void Dispose()
    {
        // A folder that can't be removed because of an IOException must not fail a test that has
        // passed.
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
