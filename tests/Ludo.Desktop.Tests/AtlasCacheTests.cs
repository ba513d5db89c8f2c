using Ludo.Game.Art;

namespace Ludo.Desktop.Tests;

public sealed class AtlasCacheTests : IDisposable
{
    private readonly string _folder = DesktopApp.TempFolder();
    private int _builds;

    private static AtlasPixels Small()
    {
        static ArtImage Filled(int w, int h, byte value) => new(w, h, Enumerable.Repeat(value, w * h * 4).ToArray());
        return AtlasPixels.Build(new Dictionary<string, ArtImage>
        {
            ["white"] = Filled(16, 16, 255),
            ["grey"] = Filled(40, 20, 128) with { Slice = 6 },
        });
    }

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
        Assert.Equal((first.Width, first.Height), (again.Width, again.Height));
        Assert.Equal(first.Levels.Length, again.Levels.Length);
        for (var i = 0; i < first.Levels.Length; i++) Assert.Equal(first.Levels[i], again.Levels[i]);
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
                bytes[bytes.Length / 2] ^= 0x40;
                break;
            case "cut short":
                bytes = bytes[..(bytes.Length - 100)];
                break;
            case "other build":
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
        Assert.Equal(Small().Levels[0], rebuilt.Levels[0]);
        Load(key);
        Assert.Equal(2, _builds);
    }

    [Fact]
    public void Every_mip_level_halves_down_to_one_pixel()
    {
        var atlas = Small();
        var sizes = AtlasPixels.LevelSizes(atlas.Width, atlas.Height).ToArray();
        Assert.Equal((1, 1), sizes[^1]);
        Assert.Equal(sizes.Length, atlas.Levels.Length);
        for (var i = 0; i < sizes.Length; i++) Assert.Equal(sizes[i].Width * sizes[i].Height * 4, atlas.Levels[i].Length);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
