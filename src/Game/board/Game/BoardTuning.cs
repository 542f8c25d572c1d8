using System.Numerics;
using Engine;

namespace GameMain;

/// <summary>
/// Every number of the board that is ours to choose, in one place: the physics world, the camera, the
/// coin bodies, the play-area frame around the screen, the preview row, the guide board and the
/// window-only pointer behaviour. Values were tuned by playing in the 540 x 960 window.
/// </summary>
public static class BoardTuning
{
    // ----- world -----

    /// <summary>World gravity, units per second squared.</summary>
    public static readonly Vector2 Gravity = new(0f, -9.81f);

    /// <summary>Physics step, seconds.</summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>Half the visible height in world units: the 9:16 screen is 5.625 x 10 units.</summary>
    public const float CameraHalfHeight = 5f;

    // ----- coins -----

    /// <summary>Collider diameters per level (index level - 1), world units; the pictures are drawn to match.</summary>
    public static readonly float[] CoinDiameters = { 0.55f, 0.70f, 0.88f, 1.06f, 1.26f, 1.50f, 1.76f, 2.06f, 2.40f, 2.86f, 3.40f };

    /// <summary>No bounce: coins land and settle.</summary>
    public const float CoinBounciness = 0f;

    public const float CoinFriction = 0.4f;

    /// <summary>Mass per square unit, the same for every coin, so mass grows with area.</summary>
    public const float CoinDensity = 1f;

    /// <summary>Friction of the floor and the walls.</summary>
    public const float FrameFriction = 0.4f;

    // ----- frame of the play area -----

    /// <summary>Reference resolution of the board's canvas (UI units); the window is half of it.</summary>
    public static readonly Vector2 CanvasReference = new(1080f, 1920f);

    /// <summary>Height of the home screen's top band (the account bar, then the action area row), UI
    /// units. Its bottom edge is the top limit for starting a drag; the spawn room sits below it.</summary>
    public const float ActionAreaHeight = 370f;

    /// <summary>Height of the bottom panel, UI units.</summary>
    public const float BottomPanelHeight = 150f;

    /// <summary>Thickness of the death-line trigger, world units (under 0.3 so the held coin clears it).</summary>
    public const float DeathLineThickness = 0.1f;

    // ----- preview row -----

    /// <summary>Size of one preview slot, UI units.</summary>
    public const float PreviewSlotSize = 132f;

    /// <summary>Scale of the largest coin picture in a slot; a level-5 coin then about fills its socket.</summary>
    public const float PreviewScale = 2.6f;

    /// <summary>Distance between slot centres, UI units.</summary>
    public const float PreviewSlotSpacing = 132f;

    /// <summary>Horizontal centre of the row from the canvas centre, UI units (the row sits to the right).</summary>
    public const float PreviewRowX = 300f;

    /// <summary>Gap between the play-area top and the bottom of the row, UI units: above the spawn room,
    /// inside the action area.</summary>
    public const float PreviewTopMargin = 330f;

    // ----- guide board (player level 1) -----

    /// <summary>Levels of the guide board's column, bottom first: the dropped level-1 coin sets off a chain.</summary>
    public static readonly int[] GuideColumnLevels = { 3, 2, 1 };

    // ----- window pointer -----

    /// <summary>Seconds the window's autoplay driver aims a new held coin before it drops it.</summary>
    public const float AutoplayAimSeconds = 0.6f;

    /// <summary>World coordinates of the camera.</summary>
    public static readonly Vector2 CameraPosition = Vector2.Zero;

    /// <summary>Applies the world settings to the current host.</summary>
    public static void ApplyWorld()
    {
        Time.FixedDeltaTime = FixedStep;
        Engine.Physics.Physics2D.Gravity = Gravity;
        // Coins need no swept collision: dropped at 10 units/s from the top of the board, the fastest
        // reaches about 16 units/s at the floor, under 0.27 units a step, while the smallest coin's
        // radius plus half the floor's or a wall's thickness is over 0.5. Left on, the sweep would
        // build small arrays for every coin touching the frame on every step.
        Engine.Physics.Physics2D.ContinuousCollision = false;
    }
}
