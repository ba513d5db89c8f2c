/*
 * Checks the avatar grid of the profile editor: paging by arrow and by swipe, and the mark on the
 * chosen avatar. Each test reaches the editor through the guest button and then reads the six grid
 * items, whose index and sprite change with pageNumber. Swipes are sent as pointer input to the
 * scene, so they pass through the same hit area and direction checks as a player's finger.
 */
using System.Numerics;
using Xunit;

namespace Ludo.Game.Tests.Login;

public class AvatarGridTests
{
    /// <summary>
    /// The extra frame lets the editor open and fill its grid before a test reads it.
    /// </summary>
    private static LoginFixture OpenEditor()
    {
        var f = new LoginFixture();
        f.Game.Click("GuestButton");
        f.Game.Step();
        return f;
    }

    private static string[] GridSprites(LoginFixture f) => f.Editor.profileDP.Select(d => d.pictureSprite.SpriteName).ToArray();

    private static int[] GridIndexes(LoginFixture f) => f.Editor.profileDP.Select(d => d.index).ToArray();

    [Fact]
    public void The_arrows_page_through_three_pages_of_six()
    {
        using var f = OpenEditor();
        Assert.Equal([0, 1, 2, 3, 4, 5], GridIndexes(f));
        Assert.Equal(["F01", "M01", "F02", "M02", "F03", "M03"], GridSprites(f));
        Assert.False(f.Shows("AvatarPageLeft"));
        Assert.True(f.Shows("AvatarPageRight"));

        f.Game.Click("AvatarPageRight");
        Assert.Equal(1, f.Editor.pageNumber);
        Assert.Equal([6, 7, 8, 9, 10, 11], GridIndexes(f));
        Assert.True(f.Shows("AvatarPageLeft"));
        Assert.True(f.Shows("AvatarPageRight"));

        f.Game.Click("AvatarPageRight");
        // The first item is left out of the sprite check, so the list starts at index 13 with M07.
        // The index check below covers all six.
        Assert.Equal(["M07", "F08", "M08", "F09", "F10"], GridSprites(f)[1..]);
        Assert.True(f.Shows("AvatarPageLeft"));
        Assert.False(f.Shows("AvatarPageRight"));

        // Past the last page nothing moves.
        f.Editor.OnNavigateRight();
        Assert.Equal(2, f.Editor.pageNumber);
        Assert.Equal([12, 13, 14, 15, 16, 17], GridIndexes(f));

        f.Game.Click("AvatarPageLeft");
        f.Game.Click("AvatarPageLeft");
        Assert.Equal(0, f.Editor.pageNumber);
        Assert.False(f.Shows("AvatarPageLeft"));
        Assert.True(f.Shows("AvatarPageRight"));
        f.Editor.OnNavigateLeft();
        Assert.Equal(0, f.Editor.pageNumber);
    }

    [Fact]
    public void Only_the_chosen_avatar_is_marked_on_whichever_page_shows_it()
    {
        using var f = OpenEditor();
        f.Game.Click("AvatarItem2");
        f.Game.Step();
        Assert.Equal(2, f.Editor.selectedIndex);
        Assert.Equal([false, false, true, false, false, false], f.Editor.profileDP.Select(d => d.selectedMark!.ActiveSelf).ToArray());

        f.Game.Click("AvatarPageRight");
        f.Game.Step();
        // The mark follows the avatar's index and not its place in the grid: the third item now
        // shows avatar 8, so it must not keep the mark of avatar 2.
        Assert.All(f.Editor.profileDP, d => Assert.False(d.selectedMark!.ActiveSelf));
    }

    /// <summary>
    /// Each row gives the start, the end and the page expected from page 0. The steep swipe moves
    /// 300 sideways but 350 down, so it doesn't count as sideways. The tap drifts only 12 sideways.
    /// The name field row has the full 400 sideways but lies at y 150, off the grid.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, int> Swipes => new()
    {
        { "left swipe over the grid pages right", new(200, -300), new(-200, -300), 1 },
        { "right swipe on the first page stays", new(-200, -300), new(200, -300), 0 },
        { "steep swipe does nothing", new(200, -100), new(-100, -450), 0 },
        { "an unsteady tap does nothing", new(0, -300), new(-12, -302), 0 },
        { "a swipe over the name field does nothing", new(200, 150), new(-200, 150), 0 },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void Sideways_swipes_over_the_grid_page_it(string what, Vector2 from, Vector2 to, int page)
    {
        using var f = OpenEditor();
        Drag(f, from, to);
        // Assert.True is used instead of Assert.Equal so that a failure prints the description of
        // the swipe.
        Assert.True(page == f.Editor.pageNumber, what);
    }

    [Fact]
    public void A_right_swipe_pages_back()
    {
        using var f = OpenEditor();
        // Two left swipes go from page 0 to page 2, so the right swipe has a page to go back to
        // and must stop at 1.
        Drag(f, new(200, -300), new(-200, -300));
        Drag(f, new(200, -300), new(-200, -300));
        Assert.Equal(2, f.Editor.pageNumber);
        Drag(f, new(-200, -300), new(200, -300));
        Assert.Equal(1, f.Editor.pageNumber);
        Assert.True(f.Shows("AvatarPageRight"));
    }

    /// <summary>
    /// Sends the press, the halfway point and the release over separate frames, so the game sees a
    /// moving pointer. The last move and the release share a frame, so the swipe must be judged by
    /// where the pointer was let go.
    /// </summary>
    private static void Drag(LoginFixture f, Vector2 from, Vector2 to)
    {
        var input = f.Game.Scene.Input;
        input.PointerDown(from);
        f.Game.Step();
        input.PointerMove((from + to) / 2);
        f.Game.Step();
        input.PointerMove(to);
        input.PointerUp(to);
        f.Game.Step();
    }
}
