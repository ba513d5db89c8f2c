/*
 * Adds up the results of a run and turns the totals into the printed report. Add is called once
 * per finished match and folds its counters, dice tables, places and digest into running sums; a
 * match that did not end is also kept whole, so that it can be listed for replay. Format only
 * reads those sums, so it belongs after the last Add. There is no lock in here: the player threads
 * take one around the callback that calls Add, and the report is made after they are joined.
 */
using System.Globalization;
using System.Text;
using Ludo.Game.Core;

namespace Ludo.Sim;

/// <summary>Totals of a run; the order in which matches are added does not change them.</summary>
public sealed class RunSummary
{
    /// <summary>
    /// Indexed by team number, as are the rows of _places, so the order must match the numeric
    /// values of GameRules.Team.
    /// </summary>
    private static readonly string[] ColourNames = ["Blue", "Red", "Green", "Yellow"];

    // Before the three-sixes rule and the debug override, in 40ths.
    private static readonly int[][] Expected40 = [[5, 5, 5, 5, 4, 16], [13, 9, 5, 5, 4, 4]];

    /// <summary>
    /// First index 0 is not near home and 1 near home; second index is the dice value minus one,
    /// the layout of the tables in MatchResult.
    /// </summary>
    private readonly long[][] _regular = [new long[6], new long[6]];
    private readonly long[][] _afterTwoSixes = [new long[6], new long[6]];
    private readonly long[,] _places = new long[4, 5]; // 1st, 2nd, 3rd, not placed, not in match
    /// <summary>
    /// Filled in the order matches finish, which varies with several threads; Format sorts by match
    /// number before printing.
    /// </summary>
    private readonly List<MatchResult> _stuck = new();

    /// <summary>
    /// The program compares this with the number asked for: a player thread that failed leaves it
    /// short, and the exit code is then 1.
    /// </summary>
    public int Matches { get; private set; }
    public int Ended { get; private set; }
    public double GameSeconds { get; private set; }
    public long Frames { get; private set; }
    public long Throws { get; private set; }
    public long Captures { get; private set; }
    public long OutOfRange { get; private set; }
    public long BuildBytes { get; private set; }
    public long PlayBytes { get; private set; }
    public long Errors { get; private set; }
    public ulong Digest { get; private set; }
    public IReadOnlyList<MatchResult> Stuck => _stuck;

    /// <summary>
    /// Calls must not overlap, since the sums are plain read-and-write updates.
    /// </summary>
    public void Add(MatchResult r)
    {
        Matches++;
        if (r.Ended) Ended++;
        else _stuck.Add(r);
        GameSeconds += r.GameSeconds;
        Frames += r.Frames;
        Throws += r.Throws;
        Captures += r.Captures;
        OutOfRange += r.OutOfRange;
        BuildBytes += r.BuildBytes;
        PlayBytes += r.PlayBytes;
        Errors += r.Errors;
        // XOR of per-match digests: the same for any split of the run into workers.
        Digest ^= r.Digest;
        for (var n = 0; n < 2; n++)
        for (var v = 0; v < 6; v++)
        {
            _regular[n][v] += r.Regular[n][v];
            _afterTwoSixes[n][v] += r.AfterTwoSixes[n][v];
        }
        for (var c = 0; c < 4; c++)
        {
            // A colour that sat out goes to column 4 and not to "not placed". With InMatch = 5
            // (bits 0 and 2), colours 1 and 3 land here.
            if ((r.InMatch & (1 << c)) == 0)
            {
                _places[c, 4]++;
                continue;
            }
            // The index in Places is the column: with Places = [2, 0, -1], colour 2 counts as
            // first and colour 0 as second, while colour 1 is not found and goes to column 3. One
            // count per colour and match makes every row add up to Matches.
            var place = Array.IndexOf(r.Places, c);
            _places[c, place >= 0 ? place : 3]++;
        }
    }

    public string Format(SimOptions o, double wallSeconds, double cpuSeconds, string how, string memory)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        void Line(string s) => sb.AppendLine(s);
        string F(double v, string f = "F1") => v.ToString(f, ci);
        // At least 1, so a run without a finished match prints zero means instead of dividing by
        // zero.
        var m = Math.Max(1, Matches);

        Line($"Ludo.Sim  {Matches} matches {o.Versus}, seed {o.Seed}, first match {o.First}, team {(o.Team?.ToString() ?? "rotating")}, " +
             $"{(o.HostMode == Ludo.Engine.HostMode.EventJump ? "event-jump" : "fixed 60 Hz")} frames, {how}");
        Line($"matches played       {Matches} (ended {Ended}, stuck {_stuck.Count})");
        Line($"wall clock           {F(wallSeconds, "F2")} s  =  {F(Matches / Math.Max(wallSeconds, 1e-9), "F1")} matches/s");
        // The processor time of the whole process (players, compiler, collector): less bent by a busy machine than the wall clock.
        Line($"processor time       {F(cpuSeconds, "F2")} s  =  {F(cpuSeconds * 1000 / m, "F2")} ms per match");
        Line($"game time            {F(GameSeconds / m)} s per match (mean)");
        Line($"throws               {F(Throws / (double)m)} per match (mean)");
        Line($"captures             {F(Captures / (double)m, "F2")} per match (pieces sent back; mean)");
        Line($"frames               {F(Frames / (double)m)} per match (mean)");
        // The per-match figures divide by m, but the per-frame and per-throw ones divide the run's
        // total bytes by its total frames and throws, so long matches weigh more in them.
        Line($"allocated            build {F(BuildBytes / (double)m / 1024)} KiB per match; play {F(PlayBytes / (double)m / 1024)} KiB per match" +
             $" = {F(PlayBytes / (double)Math.Max(1, Frames), "F0")} B per frame, {F(PlayBytes / (double)Math.Max(1, Throws), "F0")} B per throw");
        Line($"game errors logged   {Errors}");
        Line($"run digest           {Digest:x16}  (same for any --parallel)");
        Line($"memory               {memory}");
        if (_stuck.Count > 0)
        {
            Line($"STUCK after {F(o.MaxGameSeconds, "F0")} s of game time (replay: --first M --matches 1 --seed {o.Seed} --versus {o.Versus}):");
            // Sorting comes before the cut, so the 50 lowest match numbers are shown however the
            // threads interleaved.
            foreach (var s in _stuck.OrderBy(s => s.Match).Take(50))
                Line($"  match {s.Match}  seed {s.Seed}  team {ColourNames[s.Team]}  throws {s.Throws}  places {string.Join(",", s.Places)}");
        }

        Line("");
        Line("Finishing places by colour (matches)");
        Line("colour    1st    2nd    3rd   not placed   not in match");
        for (var c = 0; c < 4; c++)
            Line($"{ColourNames[c],-7}{_places[c, 0],6}{_places[c, 1],7}{_places[c, 2],7}{_places[c, 3],13}{_places[c, 4],15}");

        Line("");
        Line("Dice: final values of every throw (near home: the colour has an awake piece in its home column)");
        Line("  observed = all throws, overrides included; regular = without the throws after two sixes in a row;");
        Line("  expected = the weighted draw before the overrides");
        for (var n = 0; n < 2; n++)
        {
            // The two tables do not overlap, so their sum is every throw with a value from 1 to 6
            // in this situation.
            var all = new long[6];
            for (var v = 0; v < 6; v++) all[v] = _regular[n][v] + _afterTwoSixes[n][v];
            var totalAll = all.Sum();
            var totalRegular = _regular[n].Sum();
            Line("");
            Line($"{(n == 0 ? "not near home" : "near home")}: {totalAll} throws ({_afterTwoSixes[n].Sum()} after two sixes)");
            Line("value   observed   regular   expected     count");
            double chi = 0;
            for (var v = 0; v < 6; v++)
            {
                var expected = Expected40[n][v] / 40.0;
                // Expected count among the regular throws alone, as the three-sixes rule bends the
                // others. Not near home, a six has 16/40 = 0.4, so 1000 regular throws give e =
                // 400; 430 seen would add 30 * 30 / 400 = 2.25 to chi.
                var e = expected * totalRegular;
                if (e > 0) chi += (_regular[n][v] - e) * (_regular[n][v] - e) / e;
                Line($"{v + 1,5}   {Frac(all[v], totalAll),8}   {Frac(_regular[n][v], totalRegular),7}   {F(expected, "F4"),8}   {all[v],7}");
            }
            // 5 degrees of freedom: 20.5 is the 0.1% critical value.
            if (totalRegular > 0)
                Line($"chi-square of regular vs expected: {F(chi, "F2")} (5 df; above 20.5 the draw is off at the 0.1% level)");
        }
        // These throws are in Throws but in neither dice table, because the watcher returns before
        // it files them.
        if (OutOfRange > 0) Line($"throws outside 1..6: {OutOfRange}");
        return sb.ToString();

        // A dash for an empty table, where 0 / 0 would print as NaN.
        string Frac(long count, long total) => total == 0 ? "-" : (count / (double)total).ToString("F4", ci);
    }

    /// <summary>The colour names by team number, for tools that print results.</summary>
    public static string NameOf(int team) => team is >= 0 and <= 3 ? ColourNames[team] : ((GameRules.Team)team).ToString();
}
