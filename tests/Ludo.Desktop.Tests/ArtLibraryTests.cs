using Ludo.Game.Art;

namespace Ludo.Desktop.Tests;

public class ArtLibraryTests
{
    private static readonly IReadOnlyDictionary<string, ArtImage> All = ArtLibrary.All;

    [Fact]
    public void Every_required_picture_exists_and_is_well_formed()
    {
        foreach (var name in ArtLibrary.RequiredNames)
        {
            Assert.True(All.TryGetValue(name, out var img), $"{name} is missing");
            Assert.True(img!.Width > 0 && img.Height > 0, $"{name} has no size");
            Assert.Equal(img.Width * img.Height * 4, img.Rgba.Length);
            Assert.True(Enumerable.Range(0, img.Width * img.Height).Any(i => img.Rgba[i * 4 + 3] > 0), $"{name} is all transparent");
        }
    }

    private static float Alpha(string name, float fx, float fy)
    {
        var img = All[name];
        var p = img.Pixel((int)(fx * (img.Width - 1)), (int)(fy * (img.Height - 1)));
        return p.A / 255f;
    }

    // Share of opaque pixels in a column (fx) or row (fy), to tell which way a shape points.
    private static float Column(string name, float fx) =>
        Enumerable.Range(0, 64).Average(i => Alpha(name, fx, i / 63f));

    private static float Row(string name, float fy) =>
        Enumerable.Range(0, 64).Average(i => Alpha(name, i / 63f, fy));

    [Fact]
    public void Shapes_face_the_way_the_scene_turns_them()
    {
        // The arrow's head (right) is taller than its tail.
        Assert.True(Column("arrow", 0.6f) > Column("arrow", 0.2f) * 1.5f);
        // The triangle stands on its base with the apex up.
        Assert.True(Row("triangle", 0.95f) > 0.9f && Row("triangle", 0.1f) < 0.25f);
        // The turn arrow enters low on the left and leaves at the top on the right.
        Assert.True(Alpha("turn_arrow", 0.15f, 0.78f) > 0.9f && Alpha("turn_arrow", 0.15f, 0.2f) < 0.1f);
        Assert.True(Alpha("turn_arrow", 0.72f, 0.12f) > 0.9f);
        // The hand's finger points up: the top is narrow, the fist below is wide.
        Assert.True(Row("hand", 0.65f) > Row("hand", 0.2f) * 1.6f);
    }

    [Theory]
    [InlineData("white", 0.5f, 0.5f, 1f)]
    [InlineData("white", 0f, 0f, 1f)]
    [InlineData("circle", 0.5f, 0.5f, 1f)]
    [InlineData("circle", 0f, 0f, 0f)]
    [InlineData("ring", 0.5f, 0.5f, 0f)]
    [InlineData("rounded", 0.5f, 0f, 1f)]
    [InlineData("rounded", 0f, 0f, 0f)]
    [InlineData("rounded_outline", 0.5f, 0.5f, 0f)]
    [InlineData("glow", 0f, 0f, 0f)]
    public void Fills_and_holes_are_where_they_belong(string name, float fx, float fy, float alpha) =>
        Assert.Equal(alpha, Alpha(name, fx, fy), 1);

    [Fact]
    public void Tinted_pictures_are_grey_and_dice_pips_are_dark()
    {
        foreach (var name in ArtLibrary.RequiredNames)
        {
            var img = All[name];
            for (var i = 0; i < img.Rgba.Length; i += 4)
            {
                if (img.Rgba[i + 3] < 8) continue;
                Assert.True(img.Rgba[i] == img.Rgba[i + 1] && img.Rgba[i + 1] == img.Rgba[i + 2], $"{name} has a coloured pixel");
            }
        }
        var centre = All["dice_1"].Pixel(64, 64);
        Assert.True(centre.R < 80 && centre.A == 255);
        Assert.True(All["dice_6"].Pixel(64, 64).R > 200, "a six has no middle pip");
    }

    [Fact]
    public void Dice_roll_frames_differ_from_each_other()
    {
        var frames = Enumerable.Range(0, 6).Select(i => All["dice_roll_" + i].Rgba).ToList();
        for (var i = 0; i < 6; i++)
        for (var j = i + 1; j < 6; j++)
            Assert.False(frames[i].AsSpan().SequenceEqual(frames[j]), $"roll frames {i} and {j} are the same");
    }
}
