namespace Quibbet.Engine.Audio;

/// <summary>Where the audio engine reports faults met on the main thread.</summary>
internal static class AudioLog
{
    public static void Error(string text) => Console.Error.WriteLine(text);

    public static void Info(string text) => Console.Error.WriteLine(text);
}
