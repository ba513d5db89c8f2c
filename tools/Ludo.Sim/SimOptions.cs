/*
 * Turns the command line into an immutable set of run options, or into one error message. Parse
 * starts from the defaults and replaces the record with a changed copy for each option it reads.
 * The helpers below it check one value each and report a bad one by throwing FormatException,
 * which Parse catches and returns as null plus the text. The program then prints that text with
 * Usage and exits with code 2.
 */
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Core;

namespace Ludo.Sim;

/// <summary>The command line of the simulator.</summary>
public sealed record SimOptions
{
    /// <summary>
    /// The defaults are also written out in the Usage text, so a change here needs the same change
    /// there.
    /// </summary>
    public int Matches { get; init; } = 100;
    /// <summary>
    /// The run covers match numbers First to First + Matches - 1, and the number decides the seed
    /// and the rotating colour.
    /// </summary>
    public int First { get; init; }
    public GameRules.Versus Versus { get; init; } = GameRules.Versus.Vs4;
    public int Seed { get; init; } = 1;
    /// <summary>
    /// Above 1 the program first tries to go on in a child process with the server collector. No
    /// more threads are started than there are matches.
    /// </summary>
    public int Parallel { get; init; } = 1;

    /// <summary>The user's colour; null rotates Blue, Red, Green, Yellow by match number.</summary>
    public GameRules.Team? Team { get; init; }

    /// <summary>
    /// Game time, not wall-clock time: 4 * 3600 = 14400 seconds, after which an unfinished match is
    /// given up as stuck.
    /// </summary>
    public double MaxGameSeconds { get; init; } = 4 * 3600;
    public HostMode HostMode { get; init; } = HostMode.EventJump;
    public bool ListMatches { get; init; }

    public const string Usage = """
        Usage: Ludo.Sim [--matches N] [--versus Vs2|Vs3|Vs4] [--seed S] [--parallel P] [--team Blue|Red|Green|Yellow]
                        [--first M] [--max-game-seconds T] [--frames jump|fixed] [--list]
          --matches N           matches to play (default 100)
          --versus              colours in play (default Vs4)
          --seed S              master seed; match M plays with a seed made from S and M (default 1)
          --parallel P          threads playing side by side (default 1)
          --team                the user's colour (default: Blue, Red, Green, Yellow in turn by match number)
          --first M             number of the first match (default 0), to replay one match of a run
          --max-game-seconds T  game time after which a match counts as stuck (default 14400)
          --frames              jump: frames jump to the next wake-up (default); fixed: 60 frames a second
          --list                print one line per match
        """;

    /// <summary>Parses arguments; null with a message when they are bad.</summary>
    public static SimOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new SimOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            string Value()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{name} needs a value");
                // Moves the loop's own index, so the value is not read again as an option. For
                // "--seed 7 --list", i goes from 0 to 1 here and the loop's step takes it to 2.
                return args[++i];
            }
            try
            {
                // Only the matching arm runs, so --list takes no value. An option given twice
                // keeps its last value.
                o = name switch
                {
                    "--matches" => o with { Matches = Int(name, Value(), 1, 10_000_000) },
                    "--first" => o with { First = Int(name, Value(), 0, int.MaxValue / 2) },
                    "--versus" => o with { Versus = Enum<GameRules.Versus>(name, Value()) },
                    "--seed" => o with { Seed = Int(name, Value(), int.MinValue, int.MaxValue) },
                    "--parallel" => o with { Parallel = Int(name, Value(), 1, 256) },
                    "--team" => o with { Team = Colour(Value()) },
                    "--max-game-seconds" => o with { MaxGameSeconds = Seconds(name, Value()) },
                    "--frames" => o with { HostMode = Frames(Value()) },
                    "--list" => o with { ListMatches = true },
                    _ => throw new FormatException($"unknown option {name}"),
                };
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return null;
            }
        }
        if ((long)o.First + o.Matches > int.MaxValue)
        {
            error = "--first plus --matches is too large";
            return null;
        }
        return o;
    }

    private static int Int(string name, string text, int min, int max)
    {
        // Both bounds are allowed. Only a leading sign is accepted, no spaces or separators, and a
        // number too big for an int fails to parse and gets the same message.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new FormatException($"{name} wants a whole number from {min} to {max}, not '{text}'");
        return v;
    }

    private static double Seconds(string name, string text)
    {
        // Written as !(v > 0) so that NaN is refused too, which v <= 0 would let through.
        // Exponents are accepted: "1e3" is 1000 seconds.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !(v > 0) || double.IsInfinity(v))
            throw new FormatException($"{name} wants a positive number of seconds, not '{text}'");
        return v;
    }

    // Enum.TryParse takes numbers too ("--versus 7"); only the names are accepted.
    private static T Enum<T>(string name, string text) where T : struct, System.Enum
    {
        // System.Enum is spelled out because plain Enum means this method inside the class. Case
        // is ignored, so "vs2" works.
        foreach (var v in System.Enum.GetValues<T>())
            if (string.Equals(v.ToString(), text, StringComparison.OrdinalIgnoreCase)) return v;
        throw new FormatException($"{name} wants one of {string.Join("|", System.Enum.GetNames<T>().Reverse())}, not '{text}'");
    }

    private static GameRules.Team Colour(string text)
    {
        // The four colours are listed by hand because GameRules.Team also has None, which the
        // general Enum helper would accept.
        foreach (var team in new[] { GameRules.Team.Blue, GameRules.Team.Red, GameRules.Team.Green, GameRules.Team.Yellow })
            if (string.Equals(team.ToString(), text, StringComparison.OrdinalIgnoreCase)) return team;
        throw new FormatException($"--team wants Blue, Red, Green or Yellow, not '{text}'");
    }

    /// <summary>
    /// Case is ignored here as well, and the exception ends up as Parse's error message.
    /// </summary>
    private static HostMode Frames(string text) => text.ToLowerInvariant() switch
    {
        "jump" => HostMode.EventJump,
        "fixed" => HostMode.FixedFrames,
        _ => throw new FormatException($"--frames wants jump or fixed, not '{text}'"),
    };
}
