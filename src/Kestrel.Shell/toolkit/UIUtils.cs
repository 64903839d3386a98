using System.Diagnostics.CodeAnalysis;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The static facade through which scripts work on scene objects and UI components: find, create,
/// parent, show and destroy objects, reach components under a root by path, set texts, colours and
/// images, bind clicks, switch raycasts and masks, test the pointer, and reach the script behaviours and
/// widgets in one call. A missing target (null, or an object that was destroyed) gives the empty answer
/// (none, 0, false, "" or −1); the operations documented as raising fail the script's call with an error
/// naming what was missing.
/// </summary>
public sealed partial class UIUtils
{
    /// <summary>Scripts may make one; it holds nothing.</summary>
    public UIUtils() { }

    /// <summary>The error a raising operation gives for a missing argument.</summary>
    static T Need<T>([NotNull] T? value, string operation, string what) where T : EngineObject
    {
        if (!EngineObject.IsAlive(value)) throw new ArgumentException($"UIUtils.{operation}: the {what} is missing (nil or destroyed)");
        return value;
    }

    static bool Alive([NotNullWhen(true)] EngineObject? o) => EngineObject.IsAlive(o);
}
