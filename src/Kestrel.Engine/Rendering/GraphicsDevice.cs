namespace Kestrel.Engine;

/// <summary>The device in use: OpenGL while a window is open, otherwise the headless one.</summary>
internal static class GraphicsDevice
{
    public static IGraphicsDevice current { get; set; } = new HeadlessDevice();
}
