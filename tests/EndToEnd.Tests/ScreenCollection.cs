namespace Quibbet.EndToEnd.Tests;

/// <summary>Tests that use the X display, run one at a time so they do not crowd the server or share its mouse.</summary>
[CollectionDefinition(Name)]
public sealed class ScreenCollection
{
    public const string Name = "screen";
}
