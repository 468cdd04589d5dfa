using System.Diagnostics;
using Quibbet.Engine;

namespace Quibbet.Server.Tests;

/// <summary>Runs the headless game on this thread frame by frame while the network answers arrive.</summary>
public static class GameLoop
{
    /// <summary>Longest a test waits for a condition, in real time.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Ticks the game until <paramref name="done"/> holds; fails the test after <see cref="Patience"/>.</summary>
    public static void Until(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > Patience)
            {
                Assert.Fail($"still waiting for {what} after {Patience.TotalSeconds} s; the game's last lines:\n"
                    + string.Join("\n", EngineHost.Current.log.entries.TakeLast(12).Select(e => e.text)));
            }

            EngineHost.Current.Tick(0.02);
            Thread.Sleep(2);
        }
    }

    /// <summary>Ticks <paramref name="frames"/> frames, letting the network threads run between them.</summary>
    public static void Frames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            EngineHost.Current.Tick(0.02);
            Thread.Sleep(2);
        }
    }

    /// <summary>Pumps a services client (its answers and sending) until <paramref name="done"/> holds.</summary>
    public static void Pump(Quibbet.Services.IGameServices client, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < Patience, "no answer from the services client");
            client.Pump();
            Thread.Sleep(3);
        }
    }

    /// <summary>Pumps a services client <paramref name="frames"/> times.</summary>
    public static void Pump(Quibbet.Services.IGameServices client, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            client.Pump();
            Thread.Sleep(3);
        }
    }

    /// <summary>Server work from a test that must stay on its thread (the game's engine state is per thread).</summary>
    public static T Sync<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>The same for work without a result.</summary>
    public static void Sync(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>Log lines of the game on this thread that contain <paramref name="text"/>.</summary>
    public static int Logged(string text) => EngineHost.Current.log.entries.Count(e => e.text.Contains(text, StringComparison.Ordinal));
}
