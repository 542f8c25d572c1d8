using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using GameMain.Analytics;
using GameMain.Utils;
using Service.Localization;
using Service.Network.Api;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>One withdrawal as the history shows it.</summary>
public sealed class WithdrawHistoryData
{
    /// <summary>Status: the withdrawal is being paid out.</summary>
    public const int Processing = 0;
    public const int Succeeded = 1;
    public const int Failed = 2;

    public float amount;
    public int coins;

    /// <summary>Unix seconds, or milliseconds when above 10^12.</summary>
    public long timestamp;
    public int status;
    public string orderId = "";
    public string payType = "";

    public WithdrawHistoryData() { }

    public WithdrawHistoryData(float amount, int coins, long timestamp, int status, string orderId, string payType)
    {
        this.amount = amount;
        this.coins = coins;
        this.timestamp = timestamp;
        this.status = status;
        this.orderId = orderId;
        this.payType = payType;
    }
}

/// <summary>
/// The player's past withdrawals: fetched from the game server once per opening behind the busy
/// overlay (held at least 1 s), shown ten rows at a time, with the next ten added when the list is
/// scrolled to its bottom. Nothing is kept between openings. A fetch that failed (no answer, an answer
/// refused or dropped, as one over the size cap) shows the failure view, never the empty list's "no
/// withdrawals yet". Main thread only.
/// </summary>
[PopupPath(PATH)]
public sealed class WithdrawHistory : BasePopup
{
    public new const string TAG = "WithdrawHistory";
    public const string PATH = PopupPaths.WithdrawHistory;

    /// <summary>Shortest time the overlay stays up for a fetch, seconds.</summary>
    public const float MinimumOverlaySeconds = 1f;

    /// <summary>Seconds the load-more marker shows before the next page appears.</summary>
    public const float LoadMoreDelay = 0.3f;

    /// <summary>Waits the rest of the overlay's minimum time; replaceable for tests.</summary>
    internal static Func<int, Task> OverlayWait { get => S.OverlayWait; set => S.OverlayWait = value; }

    private sealed class State
    {
        public Func<int, Task> OverlayWait = Task.Delay;
    }

    private static State S => GameRun.Current.Get<State>();

    public Node? emptyDataView;

    /// <summary>Shown instead of the empty view when the fetch failed.</summary>
    public Node? failedDataView;
    public Node? listView;
    public ScrollRect? scrollRect;
    public RectTransform? listContainer;
    public Template? itemPrefab;
    public int pageSize = 10;
    public Node? loadMoreIndicator;
    public Button? backButton;

    public int currentPage = 1;
    public bool isLoading;
    public bool hasMoreData = true;

    /// <summary>True when the last fetch failed: the page shows the failure view.</summary>
    public bool loadFailed;
    public readonly List<WithdrawHistoryData> allDataList = new();
    public readonly List<WithdrawHistoryData> displayedDataList = new();
    public readonly List<Node> itemObjects = new();
    public string source = Withdraw.SOURCE_ACCOUNT;

    private Sequence? pendingLoadMore;

    protected override void Awake()
    {
        base.Awake();
        shouldShowBanner = true;
        if (backButton.IsAlive()) backButton!.OnClick.AddListener(OnClickBack);
    }

    protected override void OnDestroy()
    {
        if (backButton.IsAlive()) backButton!.OnClick.RemoveListener(OnClickBack);
        CancelLoadMore();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ResetState();
        if (scrollRect.IsAlive()) scrollRect!.OnValueChanged.AddListener(OnScrollValueChanged);
        StartRoutine(LoadNextFrame());
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (scrollRect.IsAlive()) scrollRect!.OnValueChanged.RemoveListener(OnScrollValueChanged);
        CancelLoadMore();
        ClearItems();
    }

    public override void OnBackPressed() => OnClickBack();

    public void SetSource(string value) => source = value ?? "";

    public void OnClickBack()
    {
        EventTracker.PopupCloseBtnClick(TAG);
        Close();
    }

    /// <summary>Page 1 fetches everything again; any other page shows the next cached page.</summary>
    public void LoadPage(int page)
    {
        if (page == 1) _ = LoadAllData();
        else LoadMoreFromCache();
    }

    // The opener names the source right after the popup manager answered the page, so the page-in
    // report waits for the same frame as the fetch and carries the opener's source.
    private IEnumerator LoadNextFrame()
    {
        yield return null;
        EventTracker.WithdrawRecordPageIn(source);
        _ = LoadAllData();
    }

    public void ResetState()
    {
        currentPage = 1;
        isLoading = false;
        hasMoreData = true;
        loadFailed = false;
        CancelLoadMore();
        allDataList.Clear();
        displayedDataList.Clear();
        ClearItems();
        if (listContainer.IsAlive())
        {
            var container = listContainer!.Node;
            for (var c = container.ChildCount - 1; c >= 0; c--)
            {
                var child = container.GetChild(c);
                if (ReferenceEquals(child, loadMoreIndicator)) continue;
                EngineObject.DestroyImmediate(child);
            }
        }
        if (loadMoreIndicator.IsAlive()) loadMoreIndicator!.SetActive(false);
    }

    public async Task LoadAllData()
    {
        if (isLoading) return;
        isLoading = true;
        currentPage = 1;
        var overlay = UIManager.instance?.ShowPopup<LoadingOverlay>();
        var start = Time.RealtimeSinceStartup;
        try
        {
            var result = await WithdrawServices.FetchRecords();
            await WaitRestOfMinimum(start);
            if (overlay.IsAlive()) overlay!.Close();
            if (!this.IsAlive()) return;
            if (result is { Success: true, data: { } records })
            {
                loadFailed = false;
                allDataList.Clear();
                foreach (var record in records)
                    if (record != null) allDataList.Add(ConvertToHistoryData(record));
                LoadPageFromCache(1);
            }
            else
            {
                ShowFailure();
            }
        }
        catch (Exception e)
        {
            Log.Warning("Withdraw records not fetched: " + e.Message, TAG);
            await WaitRestOfMinimum(start);
            if (overlay.IsAlive()) overlay!.Close();
            if (this.IsAlive()) ShowFailure();
        }
        finally
        {
            isLoading = false;
        }
    }

    private static async Task WaitRestOfMinimum(float start)
    {
        var elapsed = Time.RealtimeSinceStartup - start;
        if (elapsed < MinimumOverlaySeconds) await OverlayWait((int)((MinimumOverlaySeconds - elapsed) * 1000f));
    }

    private void ShowFailure()
    {
        ToastManager.Show(LocalizationUtils.GetTranslation("Withdraw/WithdrawMoneyErrorTips"));
        loadFailed = true;
        allDataList.Clear();
        displayedDataList.Clear();
        hasMoreData = false;
        UpdateUI();
    }

    /// <summary>Server status 4 is paid, 2 and 5 failed, anything else still processing.</summary>
    public static WithdrawHistoryData ConvertToHistoryData(WithdrawRecordData record)
    {
        var status = record.status switch
        {
            4 => WithdrawHistoryData.Succeeded,
            2 or 5 => WithdrawHistoryData.Failed,
            _ => WithdrawHistoryData.Processing,
        };
        return new WithdrawHistoryData(
            (float)record.withdraw_amount,
            (int)Math.Truncate(record.withdraw_coins),
            record.create_time,
            status,
            record.out_order_id ?? "",
            string.IsNullOrEmpty(record.pay_type) ? "DANA" : record.pay_type);
    }

    public void LoadPageFromCache(int page)
    {
        var start = pageSize * (page - 1);
        if (start >= 0 && start < allDataList.Count)
        {
            currentPage = page;
            var end = Math.Min(page * pageSize, allDataList.Count);
            for (var i = start; i < end; i++) displayedDataList.Add(allDataList[i]);
            hasMoreData = end < allDataList.Count;
        }
        else
        {
            hasMoreData = false;
        }
        UpdateUI();
    }

    public void UpdateUI()
    {
        var n = displayedDataList.Count;
        if (failedDataView.IsAlive()) failedDataView!.SetActive(loadFailed && n == 0);
        if (emptyDataView.IsAlive()) emptyDataView!.SetActive(!loadFailed && n == 0);
        if (listView.IsAlive()) listView!.SetActive(n > 0);
        if (n > 0) RefreshList();
    }

    public void RefreshList()
    {
        if (!listContainer.IsAlive() || itemPrefab == null) return;
        for (var i = itemObjects.Count; i < displayedDataList.Count; i++)
        {
            var row = itemPrefab.Instantiate(listContainer!.Node, false);
            row.GetComponent<WithdrawHistoryItem>()?.SetData(displayedDataList[i]);
            row.SetActive(true);
            itemObjects.Add(row);
        }
        if (loadMoreIndicator.IsAlive()) loadMoreIndicator!.SetAsLastSibling();
        LayoutRebuilder.ForceRebuildLayoutImmediate(listContainer!);
    }

    public void ClearItems()
    {
        foreach (var row in itemObjects)
            if (row.IsAlive()) EngineObject.DestroyImmediate(row);
        itemObjects.Clear();
    }

    public void OnScrollValueChanged(Vector2 position)
    {
        if (position.Y <= 0.1f && !isLoading && hasMoreData) LoadMoreFromCache();
    }

    /// <summary>
    /// Shows the load-more marker and, 0.3 s later, the next page. One page is pending at a time: scroll
    /// events at the bottom meanwhile add nothing, and closing the page cancels it.
    /// </summary>
    public void LoadMoreFromCache()
    {
        if (!hasMoreData || pendingLoadMore is { IsActive: true }) return;
        if (loadMoreIndicator.IsAlive())
        {
            loadMoreIndicator!.SetActive(true);
            loadMoreIndicator.SetAsLastSibling();
        }
        pendingLoadMore = Tweens.DelayedCall(LoadMoreDelay, () =>
        {
            pendingLoadMore = null;
            if (!this.IsAlive()) return;
            if (loadMoreIndicator.IsAlive()) loadMoreIndicator!.SetActive(false);
            LoadPageFromCache(currentPage + 1);
        }, ignoreTimeScale: true);
    }

    /// <summary>True while a next page waits to be shown.</summary>
    public bool LoadMorePending => pendingLoadMore is { IsActive: true };

    private void CancelLoadMore()
    {
        if (pendingLoadMore is { IsActive: true } pending) pending.Kill();
        pendingLoadMore = null;
    }
}

/// <summary>One row of the withdraw history.</summary>
public sealed class WithdrawHistoryItem : Behaviour
{
    public const string DateFormat = "MM/dd/yyyy h:mmtt";


    public Text? amountText, dateTimeText, tipsText, statusText, coinsText;
    public Image? payTypeIcon;
    public Color processingColor = new(1f, 0.6f, 0f, 1f);
    public Color succeededColor = new(0f, 0.6f, 0.4f, 1f);
    public Color failedColor = new(1f, 0.3f, 0.3f, 1f);

    /// <summary>The local time zone of the dates; replaceable for tests.</summary>
    internal static Func<TimeZoneInfo> LocalZone { get => S.LocalZone; set => S.LocalZone = value; }

    public static PaymentMethodConfig? PaymentConfig => S.PaymentConfig ??= PaymentMethodConfig.Instance;

    // The run's time zone and the payment methods as first read.
    private sealed class State
    {
        public Func<TimeZoneInfo> LocalZone = () => TimeZoneInfo.Local;
        public PaymentMethodConfig? PaymentConfig;
    }

    private static State S => GameRun.Current.Get<State>();

    public void SetData(WithdrawHistoryData? data)
    {
        if (data == null) return;
        if (amountText.IsAlive()) amountText!.Value = CurrencyHelper.FormatCash(data.amount);
        if (dateTimeText.IsAlive()) dateTimeText!.Value = FormatDateTime(data.timestamp);
        if (tipsText.IsAlive())
        {
            var hint = data.status is WithdrawHistoryData.Processing or WithdrawHistoryData.Failed;
            tipsText!.Node.SetActive(hint);
            if (hint)
                tipsText.Value = LocalizationUtils.GetTranslation(data.status == WithdrawHistoryData.Failed ? "WithdrawHistory/FiledTips" : "WithdrawHistory/Tips");
        }
        if (statusText.IsAlive())
        {
            statusText!.Value = GetStatusText(data.status);
            statusText.Color = GetStatusColor(data.status);
        }
        if (coinsText.IsAlive())
        {
            // A withdrawal that spent no coins shows no coin line.
            coinsText!.Node.SetActive(data.coins > 0);
            coinsText.Value = data.coins > 0 ? "-" + AmountTexts.Coins(data.coins) : "";
        }
        if (payTypeIcon.IsAlive())
        {
            var icon = PaymentConfig?.GetEntry(data.payType)?.icon;
            if (icon != null)
            {
                payTypeIcon!.Texture = icon;
                var rect = payTypeIcon.RectTransform;
                var height = rect.Height;
                if (icon.Height > 0) rect.SetSizeWithCurrentAnchors(Axis.Horizontal, height * icon.Width / icon.Height);
            }
            payTypeIcon!.Node.SetActive(icon != null);
        }
    }

    /// <summary>"" for 0 or less; milliseconds (above 10^12) and seconds give the same date, in local time.</summary>
    public static string FormatDateTime(long timestamp)
    {
        if (timestamp <= 0) return "";
        var seconds = timestamp > 1_000_000_000_000L ? timestamp / 1000 : timestamp;
        DateTimeOffset utc;
        try { utc = DateTimeOffset.FromUnixTimeSeconds(seconds); }
        catch (ArgumentOutOfRangeException) { return ""; }
        var local = TimeZoneInfo.ConvertTime(utc, LocalZone());
        return local.ToString(DateFormat, CultureInfo.CurrentCulture).ToLower(CultureInfo.CurrentCulture);
    }

    public static string GetStatusText(int status) => status switch
    {
        WithdrawHistoryData.Processing => LocalizationUtils.GetTranslation("WithdrawHistory/Processing"),
        WithdrawHistoryData.Succeeded => LocalizationUtils.GetTranslation("WithdrawHistory/Succeeded"),
        WithdrawHistoryData.Failed => LocalizationUtils.GetTranslation("WithdrawHistory/Failed"),
        _ => "Unknown",
    };

    public Color GetStatusColor(int status) => status switch
    {
        WithdrawHistoryData.Processing => processingColor,
        WithdrawHistoryData.Succeeded => succeededColor,
        WithdrawHistoryData.Failed => failedColor,
        _ => new Color(0.5f, 0.5f, 0.5f, 1f),
    };
}
