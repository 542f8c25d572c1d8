namespace AD.Runtime;

/// <summary>Ad formats. The member names are the "type" texts of the ad funnel events.</summary>
public enum AdType
{
    Splash = 0,
    Inter = 1,
    Banner = 2,
    Reward = 3,
}

/// <summary>How a rewarded or splash slot mixes in an interstitial placement.</summary>
public enum AdMixType
{
    /// <summary>One placement only.</summary>
    NoMix = 0,
    /// <summary>An interstitial is mixed in; a real-time load shows whichever placement loads first.</summary>
    PriorityShow = 1,
    /// <summary>An interstitial is mixed in; a real-time load waits for both, the higher price wins.</summary>
    PriorityPrice = 2,
}
