namespace Quibbet.Server.Tests;

/// <summary>A fact that needs headless Chromium: skipped, with the reason, when it is not installed outside the test script.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (HeadlessChromium.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
