/*
 * Says at which pass of a frame a waiting routine resumes.
 */
using System.Collections;

namespace Engine;

internal enum RoutinePhase { Frame, FixedStep, EndOfFrame }
