/*
 * Checks the rules by which AdsCloudConfig allows or refuses ads, and how it merges built-in
 * defaults, remote JSON records and stored values. The pattern is to put a record in
 * kit.Remote.Values or a text in Prefs, call AdsCloudConfig.Init, which reads them, and then query
 * the static getters. What Init reads must therefore be in place before it is called, while time
 * may move afterwards. Two clocks matter: install periods and the return-to-app splash use the
 * kit's wall clock, but the interstitial interval uses game time, moved by kit.Play.
 */
using System.Globalization;
using Engine;
using Service.Network.Api;
using Service.IAA;
using Service.Save;

namespace Game.Tests.Ads.IAA;

public class AdsCloudConfigTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the kit is never shared
    /// between cases. AdsCloudConfig is static and outlives it, which is why the tests call Init
    /// before relying on its state.
    /// </summary>
    private readonly IAATestKit kit = new();

    public void Dispose() => kit.Dispose();

    [Theory]
    // period hours, seconds since install, inside the period
    [InlineData(1f, 3599, true)]
    [InlineData(1f, 3600, false)]
    [InlineData(0.5f, 1799, true)]
    [InlineData(0f, 0, false)]
    [InlineData(-1f, 0, false)]
    public void New_user_periods_count_from_the_install_time(float hours, long since, bool inside)
    {
        // The doubled braces are literal JSON braces. The invariant culture is needed because a
        // comma-decimal culture would write 0.5 as "0,5" and break the record.
        kit.Remote.Values[AdsCloudConfig.KeyNewUser] =
            $"{{\"newuser_ad_period\":{{\"splash\":{hours.ToString(CultureInfo.InvariantCulture)},\"interstitial\":{hours.ToString(CultureInfo.InvariantCulture)},\"banner\":{hours.ToString(CultureInfo.InvariantCulture)}}}}}";
        // The install time is stored as text in whole seconds. A period excludes its end: 0.5 h is
        // 1800 s, so 1799 s is still inside, while 3600 s is already outside 1 h. Zero and
        // negative periods are over from the start.
        Prefs.SetString(AdsCloudConfig.PrefInstallTime, (kit.Now - since).ToString(CultureInfo.InvariantCulture));
        AdsCloudConfig.Init();

        Assert.Equal(inside, AdsCloudConfig.InNoSplashAdTime());
        Assert.Equal(inside, AdsCloudConfig.InNoInterAdTime());
        Assert.Equal(inside, AdsCloudConfig.InNoBannerAdTime());
        Assert.Equal(!inside, AdsCloudConfig.CanShowColdAd());
    }

    [Fact]
    public void A_new_install_has_no_splash_nor_interstitial_for_an_hour_but_banners_at_once()
    {
        // Nothing is stored yet, so Init takes the present moment as the install time and writes
        // it back. The default periods are 1 h for splash and interstitial and 0 h for banners.
        AdsCloudConfig.Init();

        Assert.Equal(kit.Now.ToString(CultureInfo.InvariantCulture), Prefs.GetString(AdsCloudConfig.PrefInstallTime));
        Assert.False(AdsCloudConfig.CanShowColdAd());
        Assert.False(AdsCloudConfig.CanShowInterAd());
        Assert.True(AdsCloudConfig.CanShowBanner());
        // The period is worked out at each query, so moving the clock by exactly 3600 s ends it
        // without another Init.
        kit.Ads.Advance(3600);
        Assert.True(AdsCloudConfig.CanShowColdAd());
        Assert.True(AdsCloudConfig.CanShowInterAd());
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("-5")]
    [InlineData("")]
    public void An_unusable_install_time_restarts_the_periods_from_this_launch(string stored)
    {
        Prefs.SetString(AdsCloudConfig.PrefInstallTime, stored);
        AdsCloudConfig.Init();
        Assert.Equal(kit.Now, AdsCloudConfig.InstallTime);
        // The stored text has to be replaced too, not just the value in memory, or the next launch
        // would meet the same unusable text and start the periods over again.
        Assert.Equal(kit.Now.ToString(CultureInfo.InvariantCulture), Prefs.GetString(AdsCloudConfig.PrefInstallTime));
    }

    [Theory]
    // ms since the last return-to-app splash (null: none stored), allowed
    [InlineData(30000L, false)]
    [InlineData(30001L, true)]
    [InlineData(null, true)]
    public void The_return_to_app_splash_needs_more_than_its_interval(long? sinceMs, bool allowed)
    {
        // Two hours since install is past the default one-hour splash period, so the result
        // depends on the interval alone.
        kit.InstalledHoursAgo(2);
        AdsCloudConfig.Init();
        // This time is kept in milliseconds, unlike the install time. The default interval is 30 s
        // and must be exceeded: 30000 ms is refused, 30001 ms passes. With null the key stays
        // unset, which counts as no earlier splash.
        if (sinceMs is { } ms)
            KVStoreManager.SetString(AdsCloudConfig.KeyLastSplashHotShowTime,
                (kit.Ads.Clock.GetUtcNow().ToUnixTimeMilliseconds() - ms).ToString(CultureInfo.InvariantCulture), "");
        Assert.Equal(allowed, AdsCloudConfig.CanShowHotAd());
    }

    [Fact]
    public void An_unreadable_return_to_app_time_refuses_the_splash()
    {
        kit.InstalledHoursAgo(2);
        AdsCloudConfig.Init();
        KVStoreManager.SetString(AdsCloudConfig.KeyLastSplashHotShowTime, "yesterday", "");
        // A missing time allows the splash, but a time that is present and can't be parsed refuses
        // it.
        Assert.False(AdsCloudConfig.CanShowHotAd());
    }

    [Fact]
    public void The_interval_ladder_uses_its_first_step_twice_then_climbs_and_stays_on_its_last()
    {
        // The key's spelling is part of the record format; a record without this exact key leaves
        // the ladder at its default of 90.
        kit.Remote.Values[AdsCloudConfig.KeyAdInterstitial] = "{\"interstital_interval\":[30,60,120]}";
        AdsCloudConfig.Init();
        var gaps = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            // The gap is read before the show is counted, so the counts are 0 to 4. The step
            // behaves as count minus one, held within the ladder: counts 0 and 1 give 30, 2 gives
            // 60, 3 and 4 give 120.
            gaps.Add(AdsCloudConfig.GetInterAdInterval());
            AdsCloudConfig.AddInterAdShowTimes();
        }
        Assert.Equal(new[] { 30, 30, 60, 120, 120 }, gaps);
    }

    [Fact]
    public void An_interstitial_waits_the_interval_after_the_last_close_in_game_time()
    {
        kit.InstalledHoursAgo(2);
        AdsCloudConfig.Init();
        kit.Play(10);
        AdsCloudConfig.UpdateShowInterAdTime();
        // With no remote ladder the interval is 90 s from the recorded close. At 89.75 s the ad is
        // refused; the last 0.25 s reaches 90 s exactly, which is enough.
        kit.Play(89.75);
        Assert.False(AdsCloudConfig.CanShowInterAd());
        kit.Play(0.25);
        Assert.True(AdsCloudConfig.CanShowInterAd());
    }

    /// <summary>
    /// The first word of the expected text selects what the theory below prints; the rest must
    /// match to the space. Unreadable JSON or a wrong type keeps the defaults, as does an empty
    /// ladder, yet an empty inter_id list really empties the pool. The unknown mix value 7 becomes
    /// NoMix. Fallback addresses are kept only with https, so the last row prints three empty
    /// addresses, hence four spaces, before the default wait of 2.
    /// </summary>
    public static IEnumerable<object[]> RemoteRecords() => new[]
    {
        // key, value, what must hold afterwards
        new object[] { AdsCloudConfig.KeyAdInterstitial, "{\"interstital_interval\":[]}", "ladder 90" },
        new object[] { AdsCloudConfig.KeyAdInterstitial, "{}", "ladder 90" },
        new object[] { AdsCloudConfig.KeyAdInterstitial, "{\"interstital_interval\":[45]}", "ladder 45" },
        new object[] { AdsCloudConfig.KeyAdSplash, "{\"splash_loading_time\":8}", "splash 8 30" },
        new object[] { AdsCloudConfig.KeyAdSplash, "{\"splash_loading_time\":8,", "splash 12 30" },
        new object[] { AdsCloudConfig.KeyAdSplash, "[1,2]", "splash 12 30" },
        new object[] { AdsCloudConfig.KeyAdSplash, "{\"splash_loading_time\":\"soon\"}", "splash 12 30" },
        new object[] { AdsCloudConfig.KeyAdSwitch, "{\"inter_switch\":false}", "switches True False True" },
        new object[] { AdsCloudConfig.KeyAdInterMix, "{\"mix_splash\":2,\"mix_reward\":7}", "mix PriorityPrice NoMix" },
        new object[] { AdsCloudConfig.KeyAdCache, "{\"inter_id\":[]}", "pool " },
        new object[] { AdsCloudConfig.KeyAdCache, "{\"inter_id\":[\"a\",\"b\"]}", "pool a,b" },
        new object[] { AdsCloudConfig.KeyNewUser, "{}", "periods 1 1 0" },
        new object[] { AdsCloudConfig.KeyNewUser, "{\"newuser_ad_period\":{\"interstitial\":0}}", "periods 1 0 0" },
        new object[] { AdsCloudConfig.KeyRewardedVideo, "{\"withdraw_adnumber\":3}", "withdraw 3" },
        new object[] { AdsCloudConfig.KeyH5Fallback, "{\"reward_fallback_url\":\"https://ads.example.com/r\",\"reward_fallback_time\":5}", "urls https://ads.example.com/r   5" },
        new object[] { AdsCloudConfig.KeyH5Fallback, "{\"reward_fallback_url\":\"http://ads.example.com/r\",\"interstitial_fallback_url\":\"javascript:alert(1)\",\"splash_fallback_url\":\"file:///etc/passwd\"}", "urls    2" },
    };

    [Theory]
    [MemberData(nameof(RemoteRecords))]
    public void Remote_records_replace_only_what_they_carry(string key, string value, string expected)
    {
        kit.Remote.Values[key] = value;
        AdsCloudConfig.Init();
        var what = expected.Split(' ')[0];
        // The last arm takes any other word, so a mistyped kind in a row is compared with the
        // addresses and fails there.
        var actual = what switch
        {
            "ladder" => "ladder " + string.Join(",", AdsCloudConfig._interInterval),
            "splash" => $"splash {AdsCloudConfig._splashLoadingTime} {AdsCloudConfig._splashHotInterval}",
            "switches" => $"switches {AdsCloudConfig.IsSplashAdOpen()} {AdsCloudConfig.IsInterAdOpen()} {AdsCloudConfig.IsBannerAdOpen()}",
            "mix" => $"mix {AdsCloudConfig.GetSplashMixType()} {AdsCloudConfig.GetRewardMixType()}",
            "pool" => "pool " + string.Join(",", AdsCloudConfig.GetInterCacheIds()),
            "periods" => FormattableString.Invariant($"periods {AdsCloudConfig._newUserNoSplashAdTime} {AdsCloudConfig._newUserNoInterAdTime} {AdsCloudConfig._newUserNoBannerAdTime}"),
            "withdraw" => FormattableString.Invariant($"withdraw {AdsCloudConfig.withdraw_adnumber}"),
            _ => $"urls {AdsCloudConfig.GetH5RewardAdUrl()} {AdsCloudConfig.GetH5InterAdUrl()} {AdsCloudConfig.GetH5SplashAdUrl()} {AdsCloudConfig.GetRewardAdWaitTime()}",
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void The_interstitial_pool_starts_with_the_built_in_placement()
    {
        AdsCloudConfig.Init();
        // These literals repeat the built-in ids, so a change to the built-in placements has to be
        // made here as well.
        Assert.Equal(new[] { "6c3e8d017fa9b25e" }, AdsCloudConfig.GetInterCacheIds());
        Assert.Equal(new[] { "f49b27ae0c83d561" }, AdsCloudConfig.GetRewardCacheIds());
        Assert.Equal("a7f20c95e3db6418", AdsCloudConfig.GetRewardId());
        Assert.Equal("5d8a0e6fb91c27a3", AdsCloudConfig.GetRewardMixId());
    }

    /// <summary>
    /// The baseline is r1, m1 and the pool c1, c2. A new default or mix id raises only the main
    /// flag. The pool flag ignores order and duplicates, so c1, c1, c2 is no change, and a null
    /// pool is no change either.
    /// </summary>
    public static IEnumerable<object?[]> PlacementChanges() => new[]
    {
        // new data (default, mix, cache), expected flags (main, pool)
        new object?[] { "r1", "m1", new[] { "c2", "c1" }, false, false },
        new object?[] { "r1", "m1", new[] { "c1", "c1", "c2" }, false, false },
        new object?[] { "r2", "m1", new[] { "c1", "c2" }, true, false },
        new object?[] { "r1", "m2", new[] { "c1", "c2" }, true, false },
        new object?[] { "r1", "m1", new[] { "c1", "c3" }, false, true },
        new object?[] { "r1", "m1", null, false, false },
    };

    [Theory]
    [MemberData(nameof(PlacementChanges))]
    public void Server_placement_changes_are_found_with_the_pool_compared_as_a_set(string main, string mix, string[]? cache, bool mainChanged, bool poolChanged)
    {
        AdsCloudConfig.Init();
        // The first update sets the baseline; the flags are read only after the second.
        AdsCloudConfig.UpdateRewardAdData(new RewardAdData { default_value = "r1", mix_inter = "m1", cache = new[] { "c1", "c2" } });
        var stored = Prefs.GetString(AdsCloudConfig.PrefRewardAdData);

        AdsCloudConfig.UpdateRewardAdData(new RewardAdData { default_value = main, mix_inter = mix, cache = cache });

        Assert.Equal(mainChanged, AdsCloudConfig._preLoadRewardAd);
        Assert.Equal(poolChanged, AdsCloudConfig._preLoadCacheRewardAd);
        // The reordered pool would serialize to a different text, so an equal text shows that an
        // unchanged update is not written to the store.
        if (!mainChanged && !poolChanged) Assert.Equal(stored, Prefs.GetString(AdsCloudConfig.PrefRewardAdData));
        else Assert.NotEqual(stored, Prefs.GetString(AdsCloudConfig.PrefRewardAdData));
        Assert.Equal(main, AdsCloudConfig.GetRewardId());
    }

    [Fact]
    public void Server_placements_survive_a_restart_and_a_damaged_copy_falls_back_to_the_built_in_ones()
    {
        AdsCloudConfig.Init();
        AdsCloudConfig.UpdateRewardAdData(new RewardAdData { default_value = "r9", mix_inter = "m9", cache = new[] { "c9" } });
        // Dropping the static copy imitates a new process: r9 can then come only from the stored
        // text.
        AdsCloudConfig._rewardAdData = null;
        AdsCloudConfig.Init();
        Assert.Equal("r9", AdsCloudConfig.GetRewardId());
        Assert.Equal(new[] { "c9" }, AdsCloudConfig.GetRewardCacheIds());

        // This JSON is cut short. The static copy is not cleared this time, so getting the
        // built-in id back shows that Init does not keep the r9 still in memory.
        Prefs.SetString(AdsCloudConfig.PrefRewardAdData, "{\"default\":");
        AdsCloudConfig.Init();
        Assert.Equal("a7f20c95e3db6418", AdsCloudConfig.GetRewardId());
    }

    [Fact]
    public void A_withdrawal_needs_its_rewarded_ads_until_they_were_watched()
    {
        AdsCloudConfig.Init();
        // One ad is needed by default, so the progress reads 0/1 and a single counted ad meets it.
        // The count is kept in Prefs, and the reset makes the requirement start again.
        Assert.True(AdsCloudConfig.NeedShowWithdrawAd());
        Assert.Equal("0/1", AdsCloudConfig.GetWithDrawAdProgressStr());
        AdsCloudConfig.IncreaseWithDrawAdCount();
        Assert.False(AdsCloudConfig.NeedShowWithdrawAd());
        Assert.Equal(1, Prefs.GetInt(AdsCloudConfig.PrefWithDrawAdCount));
        AdsCloudConfig.ResetWithDrawAdCount();
        Assert.True(AdsCloudConfig.NeedShowWithdrawAd());

        // A requirement of zero is met with a count of zero, so no withdrawal ad is needed or
        // offered.
        AdsCloudConfig.withdraw_adnumber = 0;
        Assert.False(AdsCloudConfig.NeedShowWithdrawAd());
        Assert.False(AdsCloudConfig.CanShowWithdrawAd());
    }

    [Fact]
    public void A_launch_is_counted_with_its_time()
    {
        // Starting from a stored 4 shows that the count continues across launches instead of
        // restarting at 1.
        Prefs.SetInt(AdsCloudConfig.PrefLaunchCount, 4);
        AdsCloudConfig.Init();
        AdsCloudConfig.IncrementLaunchCount();
        Assert.Equal(5, Prefs.GetInt(AdsCloudConfig.PrefLaunchCount));
        Assert.Equal(kit.Now.ToString(CultureInfo.InvariantCulture), Prefs.GetString(AdsCloudConfig.PrefLastLaunchTime));
    }
}
