/*
 * Examines the pictures in ArtLibrary pixel by pixel and by name. One test gathers the sprite
 * names the built scene uses and looks for missing pictures; the others check the icons' size,
 * margins, colours and shapes through their pixels.
 */
using Ludo.Engine;
using Ludo.Game.Art;
using Ludo.Game.Player;
using Ludo.Game.Scene;

namespace Ludo.Game.Tests.Art;

public class UiArtTests
{
    private static readonly IReadOnlyDictionary<string, ArtImage> All = ArtLibrary.All;

    private static readonly string[] Icons =
    [
        "back_arrow", "gear", "coin", "video", "pencil", "robot", "people", "globe", "key", "music_on", "music_off",
        "sfx_on", "sfx_off", "check", "close", "share", "copy", "lock", "trophy_icon", "home", "refresh", "play", "pause",
    ];

    [Fact]
    public void Every_picture_the_built_scene_and_the_sound_switches_name_exists()
    {
        var scene = new Engine.Scene(s => GameSceneBuilder.Build(s, new LaunchOptions()));
        var names = scene.AllObjects().SelectMany(o => o.Components.ToArray().OfType<Sprite>()).Select(s => s.SpriteName)
            .Where(n => !string.IsNullOrEmpty(n)).ToHashSet();
        var sound = new SoundManager();
        // The sound switches' pictures are added by hand, because the scene need not be showing
        // all four when it is built.
        names.UnionWith([sound.musicOnSprite, sound.musicOffSprite, sound.sfxOnSprite, sound.sfxOffSprite]);
        Assert.Empty(names.Where(n => !All.ContainsKey(n)).Order());
    }

    [Fact]
    public void Icons_are_tintable_grey_within_their_square_and_only_the_coin_keeps_its_gold()
    {
        foreach (var name in Icons)
        {
            var img = All[name];
            Assert.Equal((128, 128), (img.Width, img.Height));
            var cover = 0;
            for (var y = 0; y < 128; y++)
            for (var x = 0; x < 128; x++)
            {
                var (r, g, b, a) = img.Pixel(x, y);
                // Nearly transparent pixels count as empty, for the margin and the colour as well
                // as for the cover.
                if (a < 8) continue;
                cover++;
                // Visible pixels must lie between 2 and 125, which leaves two clear pixels on each
                // side.
                Assert.True(x is > 1 and < 126 && y is > 1 and < 126, $"{name} touches its edge at ({x}, {y})");
                if (name != "coin") Assert.True(r == g && g == b, $"{name} has a coloured pixel");
            }
            // The share of the 16384 pixels that is visible: an almost empty icon fails, and so
            // does an almost solid square.
            Assert.InRange(cover / (128f * 128), 0.08, 0.8);
        }
        var (cr, _, cb, _) = All["coin"].Pixel(64, 30);
        Assert.True(cr > 200 && cb < 150, "the coin is not gold");
    }

    /// <summary>
    /// Height of the shape at one column, counted in pixels more than half opaque. Comparing two
    /// columns tells which side of an arrow is the thick one.
    /// </summary>
    private static float Column(string name, int x) => Enumerable.Range(0, 128).Count(y => All[name].Pixel(x, y).A > 128);

    [Fact]
    public void Arrows_point_the_way_the_screens_use_them_and_the_off_faces_differ()
    {
        // The back arrow's head is on the left; the play triangle's base on the left, point on the right.
        Assert.True(Column("back_arrow", 40) > Column("back_arrow", 90) * 2);
        Assert.True(Column("play", 44) > Column("play", 96) * 3);
        foreach (var (on, off) in new[] { ("music_on", "music_off"), ("sfx_on", "sfx_off") })
        {
            // Every fourth byte, from offset 3, is a pixel's alpha. Only alpha is compared, so the
            // two pictures must differ in shape and not just in shade.
            var differing = Enumerable.Range(0, 128 * 128).Count(i => Math.Abs(All[on].Rgba[i * 4 + 3] - All[off].Rgba[i * 4 + 3]) > 128);
            Assert.True(differing > 600, $"{off} looks like {on}");
        }
    }
}
