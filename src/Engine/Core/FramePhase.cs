namespace Engine;

/// <summary>Points in the frame where engine systems (physics, tweens, UI, audio, drawing) run.</summary>
public enum FramePhase
{
    /// <summary>Start of the frame, before anything else (input is read here).</summary>
    BeginFrame,
    /// <summary>Inside each fixed step, after the fixed-step callbacks (the physics step).</summary>
    FixedStep,
    /// <summary>After the per-frame callbacks, timed calls and routines (tweens).</summary>
    AfterUpdate,
    /// <summary>After the late per-frame callbacks (layout, audio streaming).</summary>
    AfterLateUpdate,
    /// <summary>Drawing.</summary>
    Render,
    /// <summary>After drawing and end-of-frame routines, before deferred destroys.</summary>
    EndFrame,
}
