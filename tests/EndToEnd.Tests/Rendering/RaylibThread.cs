using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Quibbet.Engine;
using Quibbet.Engine.Raylib;
using Quibbet.Engine.Rendering;

namespace Quibbet.EndToEnd.Tests;

/// <summary>
/// A hidden raylib window in the test process, on one thread of its own (a GL context belongs to the
/// thread that made it). Tests hand it work through <see cref="Run"/>; each piece of work gets a fresh
/// engine host whose render system draws through the window's backend.
/// </summary>
public sealed partial class RaylibThread : IDisposable
{
    private static readonly Lazy<RaylibThread> s_shared = new(static () => new RaylibThread());

    /// <summary>
    /// The one test window of this process: raylib holds a single window per process, and one
    /// opened again after another closed draws nothing, so every test class shares this one (it
    /// closes with the process).
    /// </summary>
    public static RaylibThread shared => s_shared.Value;

    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private RaylibDrawer? _drawer;
    private Exception? _startFailure;

    private RaylibThread()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // GLFW reads the process's own environment, not .NET's copy of it.
            string display = VirtualScreen.shared.display;
            Environment.SetEnvironmentVariable("DISPLAY", display);
            _ = setenv("DISPLAY", display, 1);
        }

        using var started = new ManualResetEventSlim();
        _thread = new Thread(() => Serve(started)) { IsBackground = true, Name = "raylib test thread" };
        _thread.Start();
        started.Wait();
        if (_startFailure is not null)
        {
            throw new InvalidOperationException("The test window did not open.", _startFailure);
        }
    }

    /// <summary>Runs <paramref name="work"/> on the window's thread with a fresh host and returns its result.</summary>
    public T Run<T>(Func<EngineHost, T> work)
    {
        T result = default!;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                using var host = new EngineHost();
                _drawer!.Attach(host.GetOrAddSystem(static h => new RenderSystem(h)));
                result = work(host);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (failure is not null)
        {
            ExceptionDispatchInfo.Capture(failure).Throw();
        }

        return result;
    }

    /// <summary>Textures the backend holds on the GPU now; ask on the window's thread (inside <see cref="Run"/>).</summary>
    public int gpuTextures => _drawer!.gpuTextureCount;

    /// <summary>Draws the host's current frame through the backend (cameras into their targets).</summary>
    public void Draw() => _drawer!.DrawFrame(540, 960);

    /// <summary>The game surface as the last <see cref="Draw"/> left it.</summary>
    public Texture2D ReadSurface() => _drawer!.ReadSurface();

    /// <summary>Draws the host's current frame and reads the game's picture back (bottom row first); call from the work.</summary>
    public Texture2D Picture()
    {
        Draw();
        return ReadSurface();
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join();
    }

    private void Serve(ManualResetEventSlim started)
    {
        try
        {
            using (var host = new EngineHost())
            {
                var options = new WindowOptions { hidden = true, vsync = false, title = "Quibbet tests" };
                if (DesktopRunner.OpenWindow(options) is { } problem)
                {
                    throw new InvalidOperationException(problem);
                }

                _drawer = DesktopRunner.StartBackend(host, options);
            }
        }
        catch (Exception e)
        {
            _startFailure = e;
            started.Set();
            return;
        }

        started.Set();
        foreach (var work in _work.GetConsumingEnumerable())
        {
            work();
        }

        DesktopRunner.StopBackend(_drawer);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
