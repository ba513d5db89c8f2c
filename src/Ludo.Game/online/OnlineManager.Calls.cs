/*
 * Dispatches remote calls by a table that maps each method name to its argument types and a
 * handler. The room client raises CallReceived, OnCall finds the rule and compares the types, and
 * only then does the handler cast the arguments, check ranges and sender, and run the method of
 * the same name. Throws, moves and ends of turn go through OnEnqueueList into the turn queue and
 * are played in order; the other calls act without joining it. The sender checks read the room's
 * current master, nicknames and bot colours, so they judge a call by the room's state when it
 * arrives.
 */
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Core;

namespace Ludo.Game.Online;

// Every remote call arrives here. Calls are outside input: the method must be known, the arguments must be
// of the listed count and types and in range, and a turn's throw, move or end must come from the phone that
// plays that colour (or the master client, for bots and forced ends). Anything else is dropped with a log line.
public partial class OnlineManager
{
    /// <summary>
    /// The manager is passed in because the table is static and its lambdas have no instance of
    /// their own.
    /// </summary>
    private delegate string? CallHandler(OnlineManager online, RoomCall call);

    /// <summary>
    /// Args lists the types by position, and Handle casts by the same positions, so the two must be
    /// changed together.
    /// </summary>
    private sealed record CallRule(Type[] Args, CallHandler Handle);

    /// <summary>
    /// Must stay above Rules: static fields initialise in textual order, and the table would
    /// otherwise copy null types.
    /// </summary>
    private static readonly Type I = typeof(int), F = typeof(float), B = typeof(bool), S = typeof(string);

    // Each handler returns null when it played the call, or why it dropped it.
    private static readonly Dictionary<string, CallRule> Rules = new(StringComparer.Ordinal)
    {
        ["SendData"] = new([], (o, _) => { o.SendData(); return null; }),
        ["ShareData"] = new([S, S, S, I, I, S], (o, c) =>
        {
            // ShareData turns an unknown name into seat 0, so without this check a bad name would
            // put its profile in Player1's slot.
            if (Seats.OfNickname((string)c.Args[5]) < 0) return "not a seat name";
            if (!IsPicture((int)c.Args[3])) return "picture index out of range";
            o.ShareData((string)c.Args[0], (string)c.Args[1], (string)c.Args[2], (int)c.Args[3], (int)c.Args[4], (string)c.Args[5]);
            return null;
        }),
        ["AllPlayersFound"] = new([], (o, _) => { o.AllPlayersFound(); return null; }),
        ["StartMatch"] = new([], (o, _) => { o.StartMatch(); return null; }),
        ["OnRollDice"] = new([I, I, I], (o, c) =>
        {
            var (roll, player, turn) = ((int)c.Args[0], (int)c.Args[1], (int)c.Args[2]);
            // The sender check runs only after the ranges pass, because casting an int to an enum
            // accepts any number.
            var why = CheckTurn(roll, player, turn) ?? o.CheckTurnSender(c.SenderActor, (GameRules.Team)turn, forced: false);
            if (why == null) o.OnRollDice(roll, (GameRules.OnlinePlayerTag)player, (GameRules.Team)turn);
            return why;
        }),
        ["OnMove"] = new([I, I, I, I], (o, c) =>
        {
            var (piece, turn, roll, player) = ((int)c.Args[0], (int)c.Args[1], (int)c.Args[2], (int)c.Args[3]);
            var why = piece is < 0 or > 3 ? "piece index out of range" : CheckTurn(roll, player, turn);
            why ??= o.CheckTurnSender(c.SenderActor, (GameRules.Team)turn, forced: false);
            if (why == null) o.OnMove(piece, (GameRules.Team)turn, roll, (GameRules.OnlinePlayerTag)player);
            return why;
        }),
        ["OnPostMove"] = new([I, I, I, B], (o, c) =>
        {
            var (player, turn, roll, forced) = ((int)c.Args[0], (int)c.Args[1], (int)c.Args[2], (bool)c.Args[3]);
            // The flag from the call picks the sender rule: with forced true only the master
            // passes, even for a colour that a person plays.
            var why = CheckTurn(roll, player, turn) ?? o.CheckTurnSender(c.SenderActor, (GameRules.Team)turn, forced);
            if (why == null) o.OnPostMove((GameRules.OnlinePlayerTag)player, (GameRules.Team)turn, roll, forced);
            return why;
        }),
        ["LoadFakeMultiplayer"] = new([I, S, S, S, I, I, I], (o, c) =>
        {
            if (!o.IsFromMaster(c)) return "bots come from the master client only";
            var (slot, photo, tag) = ((int)c.Args[0], (int)c.Args[4], (int)c.Args[6]);
            if (slot is < 0 or > 3 || tag is < 0 or > 3) return "slot or seat out of range";
            if (!IsPicture(photo)) return "picture index out of range";
            o.LoadFakeMultiplayer(slot, (string)c.Args[1], (string)c.Args[2], (string)c.Args[3], photo, (int)c.Args[5], tag);
            return null;
        }),
        ["GreenIsFake"] = new([], (o, c) =>
        {
            if (!o.IsFromMaster(c)) return "bots come from the master client only";
            o.GreenIsFake();
            return null;
        }),
        ["YellowIsFake"] = new([], (o, c) =>
        {
            if (!o.IsFromMaster(c)) return "bots come from the master client only";
            o.YellowIsFake();
            return null;
        }),
        ["SendChatMessage"] = new([S, I], (o, c) =>
        {
            var team = (int)c.Args[1];
            // Chat follows the turn rule too: a phone speaks only as its own colour, and the
            // master speaks for bots.
            var why = team is < 0 or > 3 ? "colour out of range" : o.CheckTurnSender(c.SenderActor, (GameRules.Team)team, forced: false);
            if (why == null) o.SendChatMessage((string)c.Args[0], team);
            return why;
        }),
        ["SendEmoticonMessage"] = new([I, I], (o, c) =>
        {
            var (index, team) = ((int)c.Args[0], (int)c.Args[1]);
            // The upper bound is the length of the loaded emoticon list; with no chat object the
            // call is dropped for the same reason.
            if (o._screenManager._csh is not { } chat || index < 0 || index >= chat.chatEmoticons.Length) return "emoticon index out of range";
            var why = team is < 0 or > 3 ? "colour out of range" : o.CheckTurnSender(c.SenderActor, (GameRules.Team)team, forced: false);
            if (why == null) o.SendEmoticonMessage(index, team);
            return why;
        }),
        ["GetLatestTimeFromMaster"] = new([S], (o, c) =>
        {
            if (Seats.OfNickname((string)c.Args[0]) < 0) return "not a seat name";
            o.GetLatestTimeFromMaster((string)c.Args[0]);
            return null;
        }),
        ["SendLatestTimeFroMaster"] = new([F], (o, c) =>
        {
            if (!o.IsFromMaster(c)) return "the turn timer comes from the master client only";
            var timer = (float)c.Args[0];
            // Checked before the clamp, since Math.Clamp hands NaN back unchanged and would turn
            // infinity into a plausible limit. A finite -0.2 becomes 0, and a value above
            // timerEachRound becomes timerEachRound.
            if (!float.IsFinite(timer)) return "timer is not a number";
            o.SendLatestTimeFroMaster(Math.Clamp(timer, 0f, o._gameManager.timerEachRound));
            return null;
        }),
    };

    /// <summary>A remote call from the room: checked, then played; a bad one is dropped with a log line.</summary>
    public void OnCall(RoomCall call)
    {
        // The handler runs only when ArgumentsMismatch returns null; the name lookup is
        // case-sensitive.
        var why = Rules.TryGetValue(call.Method, out var rule)
            ? ArgumentsMismatch(rule.Args, call.Args) ?? rule.Handle(this, call)
            : "unknown method";
        if (why != null) Log.Warn($"Dropped remote call {Clip(call.Method)} from actor {call.SenderActor}: {why}.");
    }

    private static string? ArgumentsMismatch(Type[] expected, object[] args)
    {
        if (args.Length != expected.Length) return $"{args.Length} arguments, expected {expected.Length}";
        // Types must match exactly, as unboxing needs: a long 3 is refused where an int is listed.
        // A null argument yields a null type and is refused as well.
        for (var i = 0; i < args.Length; i++)
            if (args[i]?.GetType() != expected[i]) return $"argument {i} is not a {expected[i].Name}";
        return null;
    }

    /// <summary>
    /// Accepts 0 to 17.
    /// </summary>
    private static bool IsPicture(int index) => index is >= 0 and < 18;

    /// <summary>
    /// Gives the first failure only: a roll of 7 with turn 9 reports the dice value.
    /// </summary>
    private static string? CheckTurn(int roll, int player, int turn)
    {
        if (roll is < 1 or > 6) return "dice value out of range";
        if (player is < 0 or > 3) return "seat out of range";
        if (turn is < 0 or > 3) return "colour out of range";
        return null;
    }

    // The seat the service stamped on the call must play the colour; bots and forced ends come from the master.
    private string? CheckTurnSender(int senderActor, GameRules.Team turn, bool forced)
    {
        if (Client == null) return "not in a room";
        var master = senderActor == Client.MasterActorNumber;
        // Being master is required here, and it is enough: the seat lookup below is skipped.
        if (forced || _gameManager.IsFakeColour(turn))
            return master ? null : $"only the master client plays {turn} or ends a turn by force";
        var nickname = senderActor == Client.LocalActorNumber
            ? Client.Nickname
            : Client.Players.FirstOrDefault(p => p.ActorNumber == senderActor)?.Nickname;
        var seat = Seats.OfNickname(nickname);
        // A sender named Player2 holds seat 1, so the call passes only if seat 1 has this colour
        // in the current Versus layout.
        return seat >= 0 && Seats.ColourOf(_gameManager.Versus, seat) == turn ? null : $"the sender does not play {turn}";
    }

    /// <summary>
    /// False without a client, so master-only calls are then dropped.
    /// </summary>
    private bool IsFromMaster(RoomCall call) => Client != null && call.SenderActor == Client.MasterActorNumber;

    /// <summary>
    /// Keeps the log line short whatever name was sent: 41 characters become the first 40 plus
    /// three dots.
    /// </summary>
    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>"OnRollDice": another phone's throw joins the queue.</summary>
    public void OnRollDice(int roll1, GameRules.OnlinePlayerTag player, GameRules.Team turn) =>
        OnEnqueueList("OnRollDice", turn.ToString(), Decimal(roll1), "");

    /// <summary>"OnMove": another phone's move joins the queue.</summary>
    public void OnMove(int pieceIndex, GameRules.Team turn, int roll, GameRules.OnlinePlayerTag player) =>
        OnEnqueueList("OnMove", turn.ToString(), Decimal(roll), Decimal(pieceIndex));

    /// <summary>"OnPostMove": the end of another phone's turn (or a forced one) joins the queue.</summary>
    public void OnPostMove(GameRules.OnlinePlayerTag player, GameRules.Team turn, int roll, bool causeOfDC) =>
        OnEnqueueList("OnPostMove", turn.ToString(), Decimal(roll), causeOfDC ? "True" : "False");

    /// <summary>
    /// OnExecutequeueList splits an entry such as "OnMove Blue 6 2" at its spaces and parses the
    /// numbers as bare invariant digits. A sign or separator would make that parse throw, so values
    /// must be range-checked before they are queued.
    /// </summary>
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
