using System.Collections;

namespace Engine;

/// <summary>Base of the things a routine can yield besides null, nested routines, iterators and tasks.</summary>
public abstract class RoutineWait { }
