namespace Quibbet.EndToEnd.Tests;

/// <summary>
/// Tests that use the shared X display's mouse and keyboard, a raylib window in this process, or
/// this process's native environment: they run one at a time so they do not take each other's input.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ScreenCollection
{
    public const string Name = "screen";
}
