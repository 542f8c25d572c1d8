/*
 * Wraps an ad placement's name in a value type that compares by its text and converts to a plain
 * string where one is expected. Equality, hashing and conversion all read the name through
 * ToString, so they agree with one another.
 */
namespace Service.IAA;

/// <summary>A placement name, as the ad module and the analytics know it.</summary>
public readonly struct IAAPortal : IEquatable<IAAPortal>
{
    /// <summary>
    /// Null only in default(IAAPortal), which skips the constructor; ToString turns that null into
    /// "".
    /// </summary>
    private readonly string _value;

    public IAAPortal(string value) => _value = value ?? "";

    public static readonly IAAPortal splash_startapp = new("splash_startapp");
    public static readonly IAAPortal splash_backapp = new("splash_backapp");
    public static readonly IAAPortal rv_level_coin = new("rv_level_coin");
    public static readonly IAAPortal rv_box_coin = new("rv_box_coin");
    public static readonly IAAPortal rv_2up_coin = new("rv_2up_coin");
    public static readonly IAAPortal rv_3up_coin = new("rv_3up_coin");
    public static readonly IAAPortal rv_4up_coin = new("rv_4up_coin");
    /// <summary>
    /// Field name and text differ: this converts to "banner_game", not "banner_all".
    /// </summary>
    public static readonly IAAPortal banner_all = new("banner_game");
    public static readonly IAAPortal rv_task_video = new("rv_task_video");
    public static readonly IAAPortal rv_withdraw = new("rv_withdraw");
    /// <summary>
    /// Here too the text differs from the field name: "inter_game".
    /// </summary>
    public static readonly IAAPortal inter_merge = new("inter_game");
    public static readonly IAAPortal inter_withdraw = new("inter_withdraw");
    public static readonly IAAPortal inter_setting = new("inter_setting");
    public static readonly IAAPortal inter_coinbag = new("inter_coinbag");
    public static readonly IAAPortal inter_adtimedbox = new("inter_adtimedbox");
    public static readonly IAAPortal inter_task = new("inter_task");

    public override string ToString() => _value ?? "";

    public static implicit operator string(IAAPortal portal) => portal.ToString();

    /// <summary>
    /// Ordinal, so case counts: "rv_withdraw" and "RV_withdraw" are unequal, while default equals
    /// new("").
    /// </summary>
    public bool Equals(IAAPortal other) => string.Equals(ToString(), other.ToString(), StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is IAAPortal other && Equals(other);
    /// <summary>
    /// Must keep the same text and ordinal rule as Equals, or equal portals could miss each other
    /// as dictionary keys.
    /// </summary>
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(ToString());
    public static bool operator ==(IAAPortal a, IAAPortal b) => a.Equals(b);
    public static bool operator !=(IAAPortal a, IAAPortal b) => !a.Equals(b);
}
