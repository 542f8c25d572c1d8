/*
 * Runs a level-up on a board built by ControllerFixture and checks what it leaves behind: records,
 * analytics events, server reports, and the reward popup or toast that follows. Fixture picks a
 * scripted server answer and counts toasts; a test sets flags, calls Board.LevelUp, advances the
 * fixture's frames and then reads Shown, which turns popup, toast count and event into one word.
 * Flags and hooks have to be in place before LevelUp, because the choice between popup and toast
 * depends on them. Many of those hooks are static (MergeSystem, LevelUpSeam, UserDataManager,
 * EventManager), so tests work on shared state and remove the listeners they add.
 */
using GameMain;
using GameMain.Analytics;
using Network;
using Service.Event;
using Service.Network.Api;
using Service.Promotion;
using Service.Save;

namespace Game.Tests.Controller;

public sealed class LevelUpFlowTests
{
    /// <summary>
    /// A class rather than a number, so that the toast hook and the test share one counter that
    /// goes on changing after Fixture has returned.
    /// </summary>
    private sealed class Outcome
    {
        public int Toasts;
    }

    /// <summary>
    /// The caller owns the returned fixture and disposes it with a using block. The server name is
    /// matched at once, so a misspelt row fails here and not later as a wrong popup.
    /// </summary>
    private static (ControllerFixture F, Outcome O) Fixture(string server)
    {
        var f = new ControllerFixture(levels: SmallLevels.Table(), popups: true);
        var o = new Outcome();
        // The hook only counts and returns null, so a toast leaves no popup object behind; Shown
        // relies on this count.
        LevelUpgradeManager.LevelUpToastOpener = () => { o.Toasts++; return null; };
        // The two error cases reach the caller differently: "throws" fails inside the call, before
        // there is a task, while "faults" hands back a task that has already failed. "no data"
        // reports success but leaves the payload unset. As no answer is left pending, one advanced
        // frame is enough for the flow to go on.
        f.Server = server switch
        {
            "no ad" => _ => Task.FromResult(ControllerFixture.Answer(needAd: false)),
            "ad" => _ => Task.FromResult(ControllerFixture.Answer(needAd: true)),
            "failure" => _ => Task.FromResult(new Result<LevelUpData> { result_code = 500, msg = "busy" }),
            "no data" => _ => Task.FromResult(new Result<LevelUpData> { result_code = Result.SuccessCode }),
            "throws" => _ => throw new HttpRequestException("unreachable"),
            "faults" => _ => Task.FromException<Result<LevelUpData>>(new TimeoutException()),
            _ => throw new ArgumentOutOfRangeException(nameof(server)),
        };
        return (f, o);
    }

    /// <summary>What follows a level-up: the reward popup with or without an ad, or the toast.</summary>
    private static string Shown(ControllerFixture f, Outcome o)
    {
        // Popup, toast call and toast event are read separately, so that a flow which does two
        // things, or half of one, can't pass as a clean result.
        var popup = f.Popups!.GetPopupOpened<LevelUpReward>();
        var toastEvent = f.EventNames.Contains(nameof(GameEventName.LevelUpToastShow));
        // A popup counts only if there was neither a toast call nor a toast event; with either of
        // them the answer is "both", which no test expects.
        if (popup != null) return o.Toasts == 0 && !toastEvent ? (popup.NeedAd ? "popup with ad" : "popup") : "both";
        // A toast needs exactly one opener call together with its event. A call without the event,
        // or a second call, gives "nothing", so this can't be used after two toasts in one
        // fixture.
        return o.Toasts == 1 && toastEvent ? "toast" : "nothing";
    }

    /// <summary>
    /// An override of -1 leaves the server's answer in force, 1 asks for an ad, and 0 or 2 asks for
    /// none. An answer that fails or lacks data counts as needing an ad. Force show beats a missing
    /// claim right, and force hide beats both: the last row has no claim right and both forces set,
    /// and ends in the toast.
    /// </summary>
    public static TheoryData<string, bool, int, bool, bool, string> Branches => new()
    {
        // server answer, may claim, need-ad override, force show, force hide -> shown
        { "no ad", true, -1, false, false, "popup" },
        { "ad", true, -1, false, false, "popup with ad" },
        { "failure", true, -1, false, false, "popup with ad" },
        { "no data", true, -1, false, false, "popup with ad" },
        { "throws", true, -1, false, false, "popup with ad" },
        { "faults", true, -1, false, false, "popup with ad" },
        { "ad", true, 0, false, false, "popup" },
        { "ad", true, 2, false, false, "popup" },
        { "no ad", true, 1, false, false, "popup with ad" },
        { "no ad", false, -1, false, false, "toast" },
        { "ad", false, -1, true, false, "popup with ad" },
        { "no ad", true, -1, false, true, "toast" },
        { "no ad", false, -1, true, true, "toast" },
    };

    [Theory]
    [MemberData(nameof(Branches))]
    public void Need_ad_and_branch(string server, bool mayClaim, int overrideNeedAd, bool forceShow, bool forceHide, string expected)
    {
        var (f, o) = Fixture(server);
        using (f)
        {
            // The flags are set after the fixture is built and before LevelUp, which starts the
            // flow that reads them.
            f.Data.ShowLevelUpClaim = mayClaim;
            MergeSystem.DebugOverrideNeedAd = overrideNeedAd;
            MergeSystem.DebugForceShowLevelUpPopup = forceShow;
            MergeSystem.DebugForceHideLevelUpPopup = forceHide;

            f.Board.LevelUp();
            f.Advance(ControllerFixture.Frame);

            Assert.Equal(expected, Shown(f, o));
            // One refresh is due in every row, whether the popup or the toast was shown and
            // whether or not the server answered.
            Assert.Equal(1, f.Refreshes);
        }
    }

    [Theory]
    [InlineData("Withdraw")]
    [InlineData("WithdrawHistory")]
    public void A_level_up_chest_waits_behind_the_withdraw_pages_and_opens_when_they_have_closed(string page)
    {
        var (f, o) = Fixture("no ad");
        using (f)
        {
            f.Data.ShowLevelUpClaim = true;
            CashOut.Pages.Register();
            // The variable has the base type because the two pages are different popup classes;
            // the test needs only Close and the identity of the page.
            Service.UI.Popup open = page == "Withdraw" ? f.Popups!.ShowPopup<CashOut.Withdraw>()! : f.Popups!.ShowPopup<CashOut.WithdrawHistory>()!;

            f.Board.LevelUp();
            f.Advance(ControllerFixture.Frame);
            // A further second is given so that a chest which is merely late would show up and
            // fail the next check.
            f.Advance(1f);
            // This also rules out the toast: a chest that has to wait must not be replaced by one.
            Assert.Equal("nothing", Shown(f, o));
            Assert.Same(open, f.Popups.GetLastPopup());

            open.Close();
            // The chest is expected within two frames of the close.
            f.Advance(ControllerFixture.Frame);
            f.Advance(ControllerFixture.Frame);
            Assert.Equal("popup", Shown(f, o));
        }
    }

    [Fact]
    public void A_level_up_while_a_chest_is_still_up_gets_a_chest_of_its_own_once_that_one_has_gone()
    {
        var (f, o) = Fixture("no ad");
        using (f)
        {
            f.Data.ShowLevelUpClaim = true;
            f.Board.LevelUp();
            f.Advance(ControllerFixture.Frame);
            // Kept so that a later chest can be told from this one by reference, as both have the
            // same type.
            var first = f.Popups!.GetPopupOpened<LevelUpReward>();
            Assert.NotNull(first);

            // The second level-up comes while the first chest is up: it is not handed that chest.
            f.Board.LevelUp();
            f.Advance(ControllerFixture.Frame);
            f.Advance(1f);
            // The same object after more than a second shows that the first chest was neither
            // replaced nor covered by a new one of its type.
            Assert.Same(first, f.Popups.GetPopupOpened<LevelUpReward>());

            first!.Close();
            // Steps until a chest other than the first is open, at most 120 frames. Both halves of
            // the condition matter: during the change there may be no chest at all, or the lookup
            // may still return the closing one, and in either case the loop goes on.
            for (var i = 0; i < 120 && (f.Popups.GetPopupOpened<LevelUpReward>() is not { } next || ReferenceEquals(next, first)); i++)
                f.Advance(ControllerFixture.Frame);
            // Looked up again because the loop may have ended on its frame limit; the null check
            // then fails the test.
            var second = f.Popups.GetPopupOpened<LevelUpReward>();
            Assert.NotNull(second);
            Assert.NotSame(first, second);
        }
    }

    [Theory]
    [InlineData(false, "toast")]
    [InlineData(true, "popup")]
    public async Task The_claim_flag_of_the_last_completed_account_sync_decides_what_a_level_up_shows(bool serverSaysClaim, string expected)
    {
        var (f, o) = Fixture("no ad");
        using (f)
        {
            // Starts from the opposite of the expected value, so the test passes only if the sync
            // really writes the flag.
            f.Data.ShowLevelUpClaim = !serverSaysClaim;
            var users = UserDataManager.Instance;
            users.UserInfoRequest = _ =>
            {
                // The answer echoes the present record and changes only the claim info, so other
                // account data doesn't disturb the result.
                var answer = Support.AccountFakes.EchoOfRecord();
                answer.data!.level_up_info = new LevelUpInfo { show_claim = serverSaysClaim };
                return Task.FromResult(answer);
            };
            Assert.True(await users.RefreshUserInfo(3));
            // Confirms the stored flag before the level-up, which separates a failed sync from a
            // wrong choice later.
            Assert.Equal(serverSaysClaim, f.Data.ShowLevelUpClaim);

            // The refresh the level-up starts is still under way when the choice is made.
            users.UserInfoRequest = _ => new TaskCompletionSource<Result<UserInfoData>>().Task;
            f.Board.LevelUp();
            f.Advance(ControllerFixture.Frame);

            Assert.Equal(expected, Shown(f, o));
        }
    }

    [Fact]
    public void A_level_up_updates_the_records_at_once_and_reports_with_the_ad_price()
    {
        var (f, _) = Fixture("no ad");
        using (f)
        {
            var reported = new List<double>();
            // Replaces the fixture's server with one that records the price passed to it.
            f.Server = ecpm => { reported.Add(ecpm); return Task.FromResult(ControllerFixture.Answer(false)); };
            // Stored as text. The report further down is 12.5, which is 0.0125 times 1000.
            KVStoreManager.SetString(Service.IAA.IAAManager.KEY_REWARD_PRICE, "0.0125", "");
            var levels = new List<int>();
            Action<int> onLevelUp = level => levels.Add(level);
            EventManager.AddListener(EventConstant.EVENT_ON_LEVEL_UP, onLevelUp);
            try
            {
                // Two drops and one merge give the level-up event its click_count of 2 and
                // merge_count of 1.
                f.Board.OnPlayerClickCoin();
                f.Board.OnPlayerClickCoin();
                f.Board.OnCoinMerged(1, false, System.Numerics.Vector2.One);
                // Read beforehand because a level-up zeroes the click and merge counts but must
                // leave this start time with its value.
                var start = f.Stats.CurrentLevelStartTime;
                f.Data.DailyUpgradeCount = 4;
                // Cleared so that a write found later can only come from the level-up.
                f.Files.Writes.Clear();

                // No frame is advanced after this call, so everything checked below has to happen
                // before LevelUp returns.
                f.Board.LevelUp();

                Assert.Equal(new[] { 4 }, levels);
                Assert.Equal(4, f.Data.CurrentLevel);
                Assert.Equal((0, 0, 5), (f.Data.CurrentExp, f.Data.CurrentMergeTargetCount, f.Data.DailyUpgradeCount));
                Assert.Equal((0, 0, start), (f.Stats.CurrentLevelClickCount, f.Stats.CurrentLevelMergeCount, f.Stats.CurrentLevelStartTime));
                Assert.Equal(0, f.Board.GetCurrentLevelCoinDropCount());
                Assert.Contains(f.Files.Writes, w => w.Path == SaveManager<GameData>.GetFilePath(GameDataManager.SAVE_KEY));
                // Reads the save back, which proves that the file holds the new level and not just
                // that something was written.
                Assert.Equal(4, SaveManager<GameData>.Load(GameDataManager.SAVE_KEY).CurrentLevel);
                // Single throws on none or several, so this also checks that the level-up is
                // reported once.
                var levelUp = f.Events.Single(e => e.Name == nameof(GameEventName.LevelUp)).Parameters;
                // The counts are those of the finished level although the records are zero by now,
                // so they must be taken before the reset. The level is the new one.
                Assert.Equal(("4", "2", "1"), (levelUp["level"], levelUp["click_count"], levelUp["merge_count"]));
                Assert.Equal(new[] { 12.5 }, reported);
            }
            finally
            {
                // The listener list is static; without this the listener would still be called by
                // later tests.
                EventManager.RemoveListener(EventConstant.EVENT_ON_LEVEL_UP, onLevelUp);
            }
        }
    }

    /// <summary>
    /// Part seconds are cut off, not rounded: 95,999 ms gives 95 and 999 ms gives 0.
    /// </summary>
    [Theory]
    [InlineData(95_000, "95")]
    [InlineData(999, "0")]
    [InlineData(95_999, "95")]
    public void The_level_duration_is_whole_seconds_since_the_levels_first_drop(int millis, string reported)
    {
        var (f, _) = Fixture("no ad");
        using (f)
        {
            // The drop comes first because it stamps the start of the level; only then is the
            // clock moved.
            f.Board.OnPlayerClickCoin();
            f.Clock.UtcNow += TimeSpan.FromMilliseconds(millis);
            f.Board.LevelUp();
            Assert.Equal(reported, f.Events.Single(e => e.Name == nameof(GameEventName.LevelUp)).Parameters["level_duration"]);
        }
    }

    [Fact]
    public void Merges_and_drops_go_on_while_the_server_is_awaited_and_a_destroyed_board_stops_the_flow()
    {
        var (f, o) = Fixture("no ad");
        using (f)
        {
            // A task the test completes by hand, so the server stays silent for as long as the
            // test needs.
            var answer = new TaskCompletionSource<Result<LevelUpData>>();
            f.Server = _ => answer.Task;
            f.Board.OnPlayerClickCoin();
            f.Board.LevelUp();
            f.Advance(0.5f);
            f.Board.OnCoinMerged(1, false, System.Numerics.Vector2.One);
            // The level is already 4 with no answer yet, and the merge made during the wait is
            // counted.
            Assert.Equal(4, f.Data.CurrentLevel);
            Assert.Equal(1, f.Data.TotalMergeCount);

            // The order is the point of the test: the board is gone before the answer arrives, so
            // the flow resumes on a destroyed node and has to stop there.
            f.Board.Node.Destroy();
            f.Advance(ControllerFixture.Frame);
            answer.SetResult(ControllerFixture.Answer(false));
            f.Advance(0.5f);

            Assert.Equal("nothing", Shown(f, o));
            Assert.Equal(0, f.Refreshes);
            // False for a failed or cancelled task, so the flow must end by returning normally.
            Assert.True(f.Board.LastLevelUp!.IsCompletedSuccessfully);
        }
    }

    [Fact]
    public void The_promotion_after_the_toast_opens_once_a_day_and_is_counted()
    {
        var (f, o) = Fixture("no ad");
        using (f)
        {
            // Without the claim right the level-up takes the toast branch, which is the one the
            // promotion follows.
            f.Data.ShowLevelUpClaim = false;
            var promotion = GameTrafficDiversionService.Instance;
            promotion._gameCompleteOpen = true;

            f.Board.LevelUp();
            f.Advance(ControllerFixture.Frame);
            // The promotion has to be the only popup; a reward chest beside it would fail here.
            var page = Assert.Single(f.Popups!.popupStack);
            Assert.IsType<TestNewGamePopup>(page);
            Assert.Null(promotion.OpenScene);
            Assert.Equal(1, promotion.GetTodayOpenCound(GameTrafficDiversionService.KeyGTDCompleteGameData));

            // The page is closed first, so that the empty stack after the second level-up means no
            // new page was opened.
            page.Close();
            f.Advance(0.5f);
            f.Board.LevelUp();
            f.Advance(ControllerFixture.Frame);
            Assert.Empty(f.Popups.popupStack);
            // The second toast did appear, so only the promotion is held back by the daily limit.
            Assert.Equal(2, o.Toasts);

            // Moving the fixture's clock by one day is enough to allow the promotion again;
            // nothing else is reset.
            f.Clock.UtcNow += TimeSpan.FromDays(1);
            Assert.True(promotion.CanShowInCompleteGame());
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_the_rewards_and_the_promotion_plugged_in_a_level_up_still_counts_and_reports_but_opens_and_owes_nothing(bool mayClaim)
    {
        var (f, _) = Fixture("no ad");
        using (f)
        {
            var reports = 0;
            f.Server = _ => { reports++; return Task.FromResult(ControllerFixture.Answer(false)); };
            // The three hooks are emptied after the fixture is built, while the promotion is
            // switched on below, so the switch alone must not open a page.
            LevelUpSeam.Rewards = null;
            LevelUpSeam.AfterToast = null;
            LevelUpgradeManager.LevelUpToastOpener = null;
            GameTrafficDiversionService.Instance._gameCompleteOpen = true;
            f.Data.ShowLevelUpClaim = mayClaim;

            f.Board.LevelUp();
            f.Advance(ControllerFixture.Frame);

            Assert.Equal((4, 1), (f.Data.CurrentLevel, reports));
            Assert.Empty(f.Popups!.popupStack);
            // Where the plugged-in flow refreshes once, this one does not refresh at all, and no
            // reward is noted as owed, even when the player may claim.
            Assert.Equal((0, 0), (f.Refreshes, LevelUpRewardLedger.Owed));
            Assert.True(f.Board.LastLevelUp!.IsCompletedSuccessfully);
        }
    }

    [Fact]
    public void A_locally_credited_reward_updates_the_balances_and_tells_the_game_without_saving()
    {
        var (f, _) = Fixture("no ad");
        using (f)
        {
            var granted = new List<RewardGrantedEvent>();
            Action<RewardGrantedEvent> onGranted = granted.Add;
            EventManager.AddListener(EventConstant.EVENT_REWARD_GRANTED, onGranted);
            try
            {
                // A starting balance other than zero shows that the reward is added: 100 + 50 =
                // 150.
                f.Data.Coins = 100;
                f.Files.Writes.Clear();
                // The empty reward goes first; the single event found below therefore shows that a
                // reward of nothing raises none.
                f.Board.DistributeRewardPublic(0, 0);
                f.Board.DistributeRewardPublic(50, 0.25f);
                var e = Assert.Single(granted);
                Assert.Equal((RewardSource.LevelUp, 50f, 0.25f, 0, true, false),
                    (e.Source, e.CoinReward, e.CashReward, e.BankCoinReward, e.ShowFlyAnimation, e.ShowToast));
                Assert.Equal((150f, 0.25f), (f.Data.Coins, f.Data.Cash));
                // Crediting changes the balances in memory and writes no file.
                Assert.Empty(f.Files.Writes);
            }
            finally
            {
                EventManager.RemoveListener(EventConstant.EVENT_REWARD_GRANTED, onGranted);
            }
        }
    }
}
