/*
 * Checks when and where posted work runs, and what the log does when it is switched off. Work goes
 * in through Dispatcher.Post and runs only when Host.Advance plays a frame, on the thread that
 * calls it. Log keeps its switch, sink and error count in static state shared by the whole
 * process, so tests that change the switch or sink put them back in a finally block.
 */
using Ludo.Engine;
using Ludo.TestSupport;

namespace Ludo.Engine.Tests;

public class PlatformTests
{
    [Fact]
    public void Dispatcher_RunsPostedWorkAtTheNextFrameInOrder()
    {
        var game = new HeadlessGame(s => s.Create("Nothing"));
        var ran = new List<string>();
        game.Dispatcher.Post(() => ran.Add("first"));
        game.Dispatcher.Post(() =>
        {
            ran.Add("second");
            // Posted while the frame is working through the queue, so it must wait for the second
            // Advance; an action that keeps reposting itself thus cannot hold up a frame.
            game.Dispatcher.Post(() => ran.Add("posted while draining"));
        });
        Assert.Empty(ran);

        game.Host.Advance();
        Assert.Equal(new[] { "first", "second" }, ran);

        game.Host.Advance();
        Assert.Equal(new[] { "first", "second", "posted while draining" }, ran);
    }

    [Fact]
    public void Dispatcher_CarriesWorkFromOtherThreadsOntoTheFrameThread()
    {
        var game = new HeadlessGame(s => s.Create("Nothing"));
        var frameThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int producer, int index, int thread)>();
        const int producers = 4, each = 200;

        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            for (var i = 0; i < each; i++)
            {
                // The action runs after the loop has ended; capturing i itself would record 200
                // every time.
                var index = i;
                game.Dispatcher.Post(() => seen.Add((p, index, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Joining first puts all 800 actions in the queue before the single Advance. The list
        // needs no lock, as only the frame thread adds to it.
        threads.ForEach(t => t.Join());
        game.Host.Advance();

        Assert.Equal(producers * each, seen.Count);
        Assert.All(seen, s => Assert.Equal(frameThread, s.thread));
        // Order is promised within one producer only; how the four interleave is left open.
        for (var p = 0; p < producers; p++)
            Assert.Equal(Enumerable.Range(0, each), seen.Where(s => s.producer == p).Select(s => s.index));
    }

    [Fact]
    public void Dispatcher_FailingActionDoesNotStopTheOthers()
    {
        var log = Log.Enabled;
        Log.Enabled = false;
        try
        {
            var game = new HeadlessGame(s => s.Create("Nothing"));
            var ran = 0;
            game.Dispatcher.Post(() => throw new InvalidOperationException("network callback"));
            game.Dispatcher.Post(() => ran++);
            game.Host.ExpectError("network callback");

            game.Host.Advance();

            Assert.Equal(1, ran);
            // The exception is caught per action and counted once on the scene.
            Assert.Equal(1, game.Scene.ErrorCount);
        }
        finally
        {
            Log.Enabled = log;
        }
    }

    [Fact]
    public void Log_SwitchedOffWritesNothingButStillCountsErrors()
    {
        var (enabled, sink) = (Log.Enabled, Log.Sink);
        var lines = new List<string>();
        try
        {
            Log.Sink = lines.Add;
            Log.Enabled = true;
            Log.Info("hello");
            Log.Enabled = false;
            // The count is static and may already be above zero, so only the difference is
            // checked.
            var errors = Log.ErrorCount;
            Log.Warn("quiet");
            Log.Error("counted");

            Assert.Equal(new[] { "[info] hello" }, lines);
            Assert.Equal(errors + 1, Log.ErrorCount);
        }
        finally
        {
            (Log.Enabled, Log.Sink) = (enabled, sink);
        }
    }
}
