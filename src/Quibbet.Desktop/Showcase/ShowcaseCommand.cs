using Quibbet.Engine;
using Quibbet.Engine.Raylib;

namespace Quibbet.Desktop;

/// <summary>Runs the render showcase (<c>--scene showcase</c>): sprites, particles, a trail, text, a shader effect and a render texture.</summary>
public static class ShowcaseCommand
{
    /// <summary>Opens the window on the showcase scene, run by <paramref name="host"/>, with the window, screenshot and frame options given.</summary>
    public static int Run(EngineHost host, GameOptions options)
    {
        host.log.AddSink(Console.Out);
        return DesktopRunner.Run(WindowedGame.WindowOptionsOf(options), host, ShowcaseScene.Build);
    }
}
