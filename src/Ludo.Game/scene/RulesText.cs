/*
 * Holds the text of the rules screen as an ordered list of headings and bodies.
 * ScreensSceneBuilder.BuildRules walks the list once and makes two labels for each pair, so a new
 * rule needs no layout numbers here. These are words only: no rule of play is enforced by this
 * code, so a change to the game's behaviour has to be repeated in the matching text by hand.
 */
namespace Ludo.Game.Scene;

/// <summary>The rules of this game as the rules screen tells them.</summary>
public static class RulesText
{
    /// <summary>
    /// The array order is the reading order on the screen. BuildRules turns on wrapping for the
    /// body label only, so a heading has to fit one line of 780 units at font size 40.
    /// </summary>
    public static readonly (string Heading, string Body)[] Sections =
    [
        ("The goal", "Race all four of your pieces from your base, once round the board and up your own coloured column into the home triangle in the centre. The first player to bring all four pieces home wins."),
        ("Your turn", "Tap the dice to throw it. Then tap one of your glowing pieces to move it forward by the number thrown. When only one move makes sense, it is played for you."),
        ("Leaving the base", "A piece leaves its base only with a 6, and then goes to your start square, marked with your colour and an arrow."),
        ("Sixes", "A 6 gives you another throw. After two sixes in a row your third throw is never a 6."),
        ("Capturing", "Land exactly on a square held by another colour and all of their pieces there go back to their base. A capture earns you another throw."),
        ("Safe squares", "Start squares, star squares and the coloured home columns are safe: nobody can be captured there, and any pieces may share them."),
        ("Going home", "A piece needs the exact number to reach home; a throw that would take it past home cannot be used for it. Bringing a piece home earns another throw."),
        ("Stacks", "Your own pieces may share a square. They are drawn smaller so you can still tap them."),
        ("No move", "If no piece can use the throw, the board says so and the turn passes to the next player."),
        ("Keys", "Space or Enter throws the dice; 1 to 4 move the piece with that number when it may move. Rest the pointer on a piece to see where it would land."),
        ("Coins and levels", "Winning against the computer or online earns coins and experience. Online rooms cost an entry fee and pay prizes for the top places. Every 1,000 experience points is a new level."),
    ];
}
