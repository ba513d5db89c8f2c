/*
 * Plays small scenarios on a HeadlessGame and compares the journal they write, line by line and in
 * order, with the expected one. Scenarios maps a case's name to its set-up and expected lines;
 * Cases hands just the names to the theory, which looks the pair up again. The test steps one
 * frame, wraps game, director and journal in a Case, runs the set-up and then five seconds of game
 * time. The set-ups write through Case.Note, which adds the moment, and many also print
 * Case.Frames to show whether a wake cost a frame.
 */
using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.TestSupport;

namespace Ludo.Engine.Tests;

/// <summary>
/// Where the event-jumping host could wake at the wrong moment or in the wrong order: work due at the same
/// moment, waits and timers changed before they are due, and quiet moments that pass over due work.
/// </summary>
public class WakeSchedulingTests
{
    // Times and frame counts as the case sees them: from the moment it was set up.
    private sealed class Case(HeadlessGame game, ScriptBehaviour director, List<string> journal)
    {
        /// <summary>
        /// Taken when the Case is constructed, which has to be after the game's first step and
        /// before the set-up runs. Moments and frame counts in the expected lines are differences
        /// from these two values.
        /// </summary>
        private readonly double _startTime = game.Time;
        private readonly long _startFrames = game.Frames;

        public HeadlessGame Game { get; } = game;
        public ScriptBehaviour Director { get; } = director;
        public Scene Scene => Game.Scene;
        public long Frames => Game.Frames - _startFrames;

        /// <summary>A timer's game time for a moment of the case.</summary>
        public double At(double seconds) => _startTime + seconds;

        /// <summary>
        /// Three decimals are enough to tell a wake at its due moment from one a frame late: 0.500
        /// against 0.517.
        /// </summary>
        public void Note(string what) => journal.Add($"{what} {Game.Time - _startTime:F3}");
    }

    // Each case sets up its routines, tweens and timers on a director behaviour (and others it adds) and
    // returns what the journal must read after five seconds of event-jumped time.
    public static TheoryData<string> Cases => new(Scenarios.Keys);

    private static readonly Dictionary<string, (Action<Case> Setup, string[] Expected)> Scenarios = new()
    {
        ["routine and tween due together: the routine first, in one frame"] = (c =>
        {
            // The tween is set up before the routine, yet the routine's line is expected first, so
            // the order cannot come from the order of creation.
            var piece = c.Scene.Create("Piece");
            c.Scene.Tweens.MoveLocal(piece, new Vector3(5, 0, 0), 0.5f).OnComplete(() => c.Note($"tween {c.Frames}"));
            c.Director.Run(Sequence(c, (0.5f, () => c.Note($"routine {c.Frames}"))));
        }, ["routine 1 0.500", "tween 1 0.500"]),

        ["a wait stopped before it is due never wakes, the one beside it does"] = (c =>
        {
            // The doomed wait would end at 1.0. The second routine stops it at 0.4 and, waiting
            // 0.2 more, writes its own line at 0.6.
            var doomed = c.Director.Run(Sequence(c, (1f, () => c.Note("doomed"))));
            c.Director.Run(Sequence(c, (0.4f, () => doomed.Stop()), (0.2f, () => c.Note("survivor"))));
        }, ["survivor 0.600"]),

        ["a timer moved earlier before it is due fires at the new time"] = (c =>
        {
            c.Director.WakeAt = c.At(3);
            c.Director.OnUpdate = s =>
            {
                // The update also runs in frames that other work causes, such as the routine's at
                // 0.5, so it must check the time itself. The small tolerance lets a frame that
                // lands a rounding error before the due moment count as on time.
                if (s.Time.Time + 1e-6 < s.WakeAt) return;
                c.Note("timer");
                // Without this the due moment would stay in the past and each later update would
                // write another line.
                s.WakeAt = double.PositiveInfinity;
            };
            c.Director.Run(Sequence(c, (0.5f, () => c.Director.WakeAt = c.At(1.25))));
        }, ["timer 1.250"]),

        ["a timer disabled while it waits fires only once enabled again"] = (c =>
        {
            // The timer gets a behaviour of its own, so that switching it off leaves the director,
            // which runs the routine, enabled.
            var timer = c.Scene.Create("Timer").AddComponent(new ScriptBehaviour { WakeAt = c.At(1) });
            timer.OnUpdate = s =>
            {
                if (s.Time.Time + 1e-6 < s.WakeAt) return;
                c.Note("timer");
                s.WakeAt = double.PositiveInfinity;
            };
            // The waits add up: off at 0.5, on again at 0.5 + 1.5 = 2.0, long after the due moment
            // of 1.0. One frame of 1/60 s later gives 2.017.
            c.Director.Run(Sequence(c, (0.5f, () => timer.Enabled = false), (1.5f, () => timer.Enabled = true)));
        // Switched on by a routine, after this frame's updates: the next frame fires it.
        }, ["timer 2.017"]),

        ["quiet looks of a poll pass over a timer due at the same moment without swallowing it"] = (c =>
        {
            // The poll looks every 0.1 s, so its look at 0.3 falls together with the timer. The
            // condition clears at 0.75, between two looks, and the poll therefore ends at 0.8.
            var holds = true;
            c.Director.WakeAt = c.At(0.3);
            c.Director.OnUpdate = s =>
            {
                if (s.Time.Time + 1e-6 < s.WakeAt) return;
                // A delta of 0.30 shows that the looks at 0.1 and 0.2 ran no frame; otherwise it
                // would be only the time since the latest of them.
                c.Note($"timer {s.Time.DeltaTime:F2}");
                s.WakeAt = double.PositiveInfinity;
            };
            IEnumerator Poller()
            {
                yield return Wait.While(() => holds, 0.1f);
                c.Note("poll over");
            }
            c.Director.Run(Poller());
            c.Director.Run(Sequence(c, (0.75f, () => holds = false)));
        // The timer's frame covers the quiet looks before it.
        }, ["timer 0.30 0.300", "poll over 0.800"]),

        ["several quiet moments in a row, then work due at once after them"] = (c =>
        {
            // Looks come at 0.25, 0.5, 0.75 and 1.0 while the condition holds. It clears at 1.1,
            // so the look at 1.25 ends the poll.
            var holds = true;
            var looks = 0;
            IEnumerator Poller()
            {
                yield return Wait.While(() =>
                {
                    looks++;
                    return holds;
                }, 0.25f);
                c.Note($"poll over after {looks} looks");
            }
            c.Director.Run(Poller());
            // The step of zero seconds runs straight after the one before it, in the same frame.
            // Its count of 1 shows that the four looks up to then took no frames.
            c.Director.Run(Sequence(c, (1.1f, () => holds = false), (0f, () => c.Note($"frames {c.Frames}"))));
        // The looks: when yielded, four quiet ones, and the last twice (is it quiet? then the frame's own).
        }, ["frames 1 1.100", "poll over after 7 looks 1.250"]),

        ["a tween's completion among quiet looks gets a frame of its own, the looks around it none"] = (c =>
        {
            // The looks at 0.25 and 0.5 find the condition holding. The tween ends at 0.6 in frame
            // 1 and clears it, and the look at 0.75 ends the poll in frame 2.
            var holds = true;
            IEnumerator Poller()
            {
                yield return Wait.While(() => holds, 0.25f);
                c.Note($"poll over {c.Frames}");
            }
            c.Director.Run(Poller());
            var piece = c.Scene.Create("Piece");
            c.Scene.Tweens.MoveLocal(piece, new Vector3(5, 0, 0), 0.6f).OnComplete(() =>
            {
                c.Note($"tween {c.Frames}");
                holds = false;
            });
        }, ["tween 1 0.600", "poll over 2 0.750"]),

        ["a waiter started before the routine it waits on resumes in the frame that routine ends"] = (c =>
        {
            // Only a placeholder, so that the variable has a value when Waiter captures it. The
            // real routine replaces it below.
            var inner = new Routine();
            IEnumerator Waiter()
            {
                // Puts off reading inner until the next frame, when the variable holds the routine
                // that was started after this one. That frame is number 1, which is why both lines
                // say 2.
                yield return null;
                yield return inner;
                c.Note($"waiter {c.Frames}");
            }
            c.Director.Run(Waiter());
            inner = c.Director.Run(Sequence(c, (0.7f, () => c.Note($"inner {c.Frames}"))));
        }, ["inner 2 0.700", "waiter 2 0.700"]),

        ["a routine waiting on a tween with legs: no frame between them, the routine first at the end of the last"] = (c =>
        {
            // Two legs of 0.25 s end at 0.5. Frame number 1 at that moment shows that the change
            // of leg at 0.25 ran no frame.
            var piece = c.Scene.Create("Piece");
            var hop = c.Scene.Tweens.MoveLocal(piece, new Vector3(10, 0, 0), 0.25f).Then(new Vector3(20, 0, 0), 0.25f);
            IEnumerator Waiter()
            {
                yield return hop;
                c.Note($"waiter {c.Frames} {piece.LocalPosition.X}");
                yield return null;
                c.Note($"next frame {c.Frames} {piece.LocalPosition.X}");
            }
            c.Director.Run(Waiter());
        // The waiter reads the piece before the frame's tweens step: where the last leg began.
        }, ["waiter 1 10 0.500", "next frame 2 20 0.517"]),

        ["a tween with legs and a completion: the change of leg passes quietly, the end gets a frame"] = (c =>
        {
            // The callback belongs to the whole chain: it runs once, at 0.25 + 0.25 = 0.5, and
            // already sees the piece at the final 20.
            var piece = c.Scene.Create("Piece");
            c.Scene.Tweens.MoveLocal(piece, new Vector3(10, 0, 0), 0.25f).Then(new Vector3(20, 0, 0), 0.25f)
                .OnComplete(() => c.Note($"tween {c.Frames} {piece.LocalPosition.X}"));
        }, ["tween 1 20 0.500"]),

        ["a last leg of no length ends, and completes, in a frame at the end of the leg before it"] = (c =>
        {
            // The chain lasts 0.25 + 0 seconds. The piece must still reach 20, the target of the
            // empty leg, before the callback runs.
            var piece = c.Scene.Create("Piece");
            c.Scene.Tweens.MoveLocal(piece, new Vector3(10, 0, 0), 0.25f).Then(new Vector3(20, 0, 0), 0)
                .OnComplete(() => c.Note($"tween {c.Frames} {piece.LocalPosition.X}"));
        }, ["tween 1 20 0.250"]),

        ["a tween cancelled while a routine waits on it lets the routine go on in the next frame"] = (c =>
        {
            // The cancel comes at 0.6, inside the second leg, which would have lasted until 1.0.
            // That is frame 1; the waiter goes on in frame 2, 1/60 s later.
            var piece = c.Scene.Create("Piece");
            var walk = c.Scene.Tweens.MoveLocal(piece, new Vector3(10, 0, 0), 0.5f).Then(Vector3.Zero, 0.5f);
            IEnumerator Waiter()
            {
                yield return walk;
                c.Note($"waiter {c.Frames}");
            }
            c.Director.Run(Waiter());
            c.Director.Run(Sequence(c, (0.6f, () => walk.Cancel())));
        }, ["waiter 2 0.617"]),

        ["a wait for the end of the frame taken up in a late update ends in that frame"] = (c =>
        {
            var late = c.Scene.Create("Late").AddComponent(new ScriptBehaviour());
            // Keeps later frames from starting the routine again, since the time test alone would
            // let all of them through.
            var asked = false;
            late.OnLateUpdate = s =>
            {
                if (asked || s.Time.Time < 0.5) return;
                asked = true;
                s.Run(EndOfFrame());
            };
            IEnumerator EndOfFrame()
            {
                yield return Wait.EndOfFrame;
                c.Note($"end of frame {c.Frames}");
            }
            c.Director.Run(Sequence(c, (0.5f, () => c.Note($"due {c.Frames}"))));
        // Frame 1 starts the late behaviour.
        }, ["due 2 0.500", "end of frame 2 0.500"]),
    };

    /// <summary>
    /// Each wait counts from the step before it, so (0.4, a), (0.2, b) runs a at 0.4 and b at 0.6.
    /// A step with no positive wait doesn't yield and shares the frame of its predecessor. Being an
    /// iterator, it does nothing until a behaviour runs it.
    /// </summary>
    private static IEnumerator Sequence(Case c, params (float Seconds, Action Then)[] steps)
    {
        foreach (var (seconds, then) in steps)
        {
            if (seconds > 0) yield return Wait.Seconds(seconds);
            then();
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EventJumping_WakesAtTheRightMomentsInTheRightOrder(string name)
    {
        var journal = new List<string>();
        ScriptBehaviour director = null!;
        // The director is assigned by the scene callback, so it can be used only once the game has
        // built its scene.
        using var game = new HeadlessGame(s => director = s.Create("Director").AddComponent(new ScriptBehaviour()));
        // The first frame starts the behaviours.
        game.Step();
        var (setup, expected) = Scenarios[name];
        setup(new Case(game, director, journal));

        // The latest expected line is at 2.017. The time left over lets a wake that should not
        // happen, or happens twice, show up as an extra line.
        game.RunFor(5);

        Assert.Equal(expected, journal);
    }
}
