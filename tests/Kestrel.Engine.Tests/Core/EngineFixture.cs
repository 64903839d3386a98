using Kestrel.Engine;

namespace Kestrel.Engine.Tests;

/// <summary>Starts every test on a fresh engine with a fake clock.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly FakeClock Clock = new();

    protected EngineTest() => FrameLoop.Reset(Clock);

    public void Dispose() => FrameLoop.Reset(new FakeClock());

    protected static void Frame(float dt = 1f / 45f) => FrameLoop.Step(dt);
}
