namespace Kestrel.Engine;

/// <summary>
/// The engine's main thread: the thread that created the engine (or last called <see cref="Capture"/>).
/// Scene objects, components and the script VM are used from it only.
/// </summary>
public static class MainThread
{
    static int s_id = Environment.CurrentManagedThreadId;

    public static int Id => s_id;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_id;

    /// <summary>Makes the calling thread the main thread (the engine does this when it starts).</summary>
    public static void Capture() => s_id = Environment.CurrentManagedThreadId;

    /// <summary>Throws when called off the main thread; <paramref name="what"/> names the caller.</summary>
    public static void Assert(string what)
    {
        if (Environment.CurrentManagedThreadId != s_id)
            throw new InvalidOperationException(what + " must be called on the main thread (called on thread " + Environment.CurrentManagedThreadId + ")");
    }
}
