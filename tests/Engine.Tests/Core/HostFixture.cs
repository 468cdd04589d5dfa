namespace Quibbet.Engine.Tests.Core;

/// <summary>A fresh engine host per test; disposing it frees the thread for the next test.</summary>
public abstract class HostFixture : IDisposable
{
    protected HostFixture() => host = new EngineHost();

    protected EngineHost host { get; }

    /// <summary>One frame of 1/60 s.</summary>
    protected void Frame(int frames = 1) => host.RunFrames(frames);

    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
