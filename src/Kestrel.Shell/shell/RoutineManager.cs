/*
 * Passes each call on to the routine methods it inherits, so this component, not the caller, is
 * the host of the routines. Routines can be stopped by enumerator, method name or handle.
 */
using System.Collections;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Runs resumable routines for plain objects that cannot host them.</summary>
public sealed class RoutineManager : Manager
{
    public Routine RoutineStart(IEnumerator routine) => StartRoutine(routine);

    public Routine? RoutineStart(string methodName, object? argument) => StartRoutine(methodName, argument);

    public void RoutineStop(IEnumerator routine) => StopRoutine(routine);

    public void RoutineStop(string methodName) => StopRoutine(methodName);

    public void RoutineStop(Routine routine) => StopRoutine(routine);
}
