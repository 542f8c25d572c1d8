using System.Text;
using Engine;
using Service.Log;

namespace Service.Tools;

/// <summary>The timing state of one registration.</summary>
public sealed class ActionInfo
{
    /// <summary>Real time instead of game time.</summary>
    public bool unscaled;
    /// <summary>Calls before the registration ends; -1 without end.</summary>
    public int repeat;
    /// <summary>Seconds between calls; 0 or less calls every pass.</summary>
    public float delay;
    public Action action = null!;
    /// <summary>Calls so far.</summary>
    public int dealCount;
    /// <summary>Time accumulated towards the next call.</summary>
    public float deltaTime;
}

/// <summary>One registration of a callback in one timer list.</summary>
public sealed class CheckInfo
{
    public long id;
    public int order;
    public string name = "";
    public readonly ActionInfo actionInfo = new();
    public TimerInstance target = null!;
    /// <summary>True while it sits in a group of its list.</summary>
    public bool isAdded;
}

/// <summary>The registrations of one order value in one list, in registration order.</summary>
public sealed class TimerActionGroup
{
    public const string TAG = "TimerActionGroup";

    public TimerActionGroup(int order) { Order = order; }

    public int Order { get; }
    public readonly Dictionary<long, ActionInfo> ActionDic = new();
    internal readonly Dictionary<long, CheckInfo> Infos = new();
}

/// <summary>
/// One timer list: groups in descending order. While the list is being processed, additions and
/// removals wait until the end of the pass.
/// </summary>
public abstract class TimerInstance
{
    public const string TAG = "TimerInstance";

    public bool dealLock;
    public readonly List<TimerActionGroup> Groups = new();
    public readonly Dictionary<int, TimerActionGroup> OrderMapping = new();
    internal readonly List<CheckInfo> WaitForAdd = new();
    internal readonly List<CheckInfo> WaitForRemove = new();

    /// <summary>Applies the additions, then the removals, deferred during the pass.</summary>
    public virtual void DealDelayActions()
    {
        if (WaitForAdd.Count > 0)
        {
            foreach (var info in WaitForAdd) AddNow(info);
            WaitForAdd.Clear();
        }
        if (WaitForRemove.Count > 0)
        {
            var removing = WaitForRemove.ToArray();
            WaitForRemove.Clear();
            foreach (var info in removing)
            {
                LeaveGroup(info);
                TimerManager.Release(info);
            }
        }
    }

    /// <summary>Calls the callbacks that are due in this pass.</summary>
    public abstract void DealAction(float deltaTime, float unscaledDeltaTime);

    /// <summary>One pass: calls what is due, then applies what was deferred. A callback that throws
    /// ends the pass there and leaves the list marked as processed until its next pass.</summary>
    public void Deal(float deltaTime, float unscaledDeltaTime)
    {
        dealLock = true;
        DealAction(deltaTime, unscaledDeltaTime);
        DealDelayActions();
        dealLock = false;
    }

    public void AddAction(CheckInfo info)
    {
        if (dealLock)
        {
            if (!WaitForAdd.Contains(info)) WaitForAdd.Add(info);
            return;
        }
        AddNow(info);
    }

    public void RemoveAction(CheckInfo info)
    {
        if (info.isAdded)
        {
            if (dealLock)
            {
                if (!WaitForRemove.Contains(info)) WaitForRemove.Add(info);
                return;
            }
            LeaveGroup(info);
            TimerManager.Release(info);
            return;
        }
        if (!WaitForAdd.Remove(info))
            LogUtils.Error(TAG, "Action Can Not Find !!! -- " + info.name);
        TimerManager.Release(info);
    }

    private void AddNow(CheckInfo info)
    {
        if (!OrderMapping.TryGetValue(info.order, out var group))
        {
            group = new TimerActionGroup(info.order);
            OrderMapping[info.order] = group;
            var at = Groups.FindIndex(g => g.Order < info.order);
            if (at < 0) Groups.Add(group); else Groups.Insert(at, group);
        }
        group.ActionDic[info.id] = info.actionInfo;
        group.Infos[info.id] = info;
        info.isAdded = true;
    }

    private void LeaveGroup(CheckInfo info)
    {
        if (OrderMapping.TryGetValue(info.order, out var group))
        {
            group.ActionDic.Remove(info.id);
            group.Infos.Remove(info.id);
        }
        info.isAdded = false;
    }

    internal void Clear()
    {
        Groups.Clear();
        OrderMapping.Clear();
        WaitForAdd.Clear();
        WaitForRemove.Clear();
        dealLock = false;
    }
}

/// <summary>The per-frame (and late-frame) list: every registration is called once per pass.</summary>
public sealed class Timer_Update : TimerInstance
{
    public override void DealAction(float deltaTime, float unscaledDeltaTime)
    {
        foreach (var group in Groups)
            foreach (var info in group.ActionDic.Values)
                if (deltaTime > 0 || info.unscaled) info.action();
    }
}

/// <summary>The delayed list: each registration is called every time its delay has accumulated, until its repeat count is reached.</summary>
public sealed class Timer_Delay : TimerInstance
{
    public override void DealAction(float deltaTime, float unscaledDeltaTime)
    {
        foreach (var group in Groups)
            foreach (var (id, info) in group.ActionDic)
            {
                float step;
                if (info.unscaled) step = unscaledDeltaTime;
                else if (deltaTime > 0) step = deltaTime;
                else continue; // paused game time: nothing accumulates, nothing is counted

                info.deltaTime += step;
                if (info.delay <= 0)
                {
                    info.action();
                    info.dealCount++;
                }
                else if (info.deltaTime >= info.delay)
                {
                    info.deltaTime = 0;
                    info.action();
                    info.dealCount++;
                }
                if (info.repeat != -1 && info.dealCount >= info.repeat)
                    TimerManager.RemoveAction(id);
            }
    }
}

/// <summary>
/// Frame timers: callbacks every frame, late in every frame, or after a delay (repeated a number of
/// times or without end). Higher orders run first; equal orders run in registration order. Time
/// advances by a fixed 1/60 s per frame (times the time scale for game-time registrations), not by
/// the measured frame time. Adding and removing while a list is processed takes effect at the end of
/// that list's pass. Main thread only.
/// </summary>
public sealed class TimerManager : Singleton_MB<TimerManager>
{
    public const string TAG = "TimerManager";
    public const int TargetFPS = 60;
    public const float PerFrameDeltaTime = 1f / TargetFPS;

    private sealed class State
    {
        public readonly TimerInstance Update = new Timer_Update();
        public readonly TimerInstance Delay = new Timer_Delay();
        public readonly TimerInstance LateUpdate = new Timer_Update();
        public readonly Queue<CheckInfo> RemoveCache = new();
        public long NextId;
        public readonly Dictionary<long, CheckInfo> ById = new();
        public readonly Dictionary<Action, Dictionary<long, CheckInfo>> ByAction = new();
    }

    private static State S => GameRun.Current.Get<State>();

    public static TimerInstance Timer_Update => S.Update;
    public static TimerInstance Timer_Delay => S.Delay;
    public static TimerInstance Timer_LateUpdate => S.LateUpdate;

    private static Queue<CheckInfo> RemoveCache => S.RemoveCache;
    private static Dictionary<long, CheckInfo> CheckMapping_Id => S.ById;
    private static Dictionary<Action, Dictionary<long, CheckInfo>> CheckMapping_Action => S.ByAction;

    private float deltaTime;
    private float unscaledDeltaTime;

    static TimerManager()
    {
        if (Host.Current != null) Instance.Init();
    }

    /// <summary>The game step of the current frame (1/60 s times the time scale).</summary>
    public static float DeltaTime => HasInstance ? Instance.deltaTime : 0f;

    /// <summary>The real step of the current frame (1/60 s).</summary>
    public static float UnscaledDeltaTime => HasInstance ? Instance.unscaledDeltaTime : 0f;

    internal static long NextId => S.NextId++;

    public static long AddUpdate(Action action, int order = 0, bool unscaled = false, string name = "")
        => Register(Timer_Update, action, 0f, -1, order, unscaled, name);

    public static long AddLateUpdate(Action action, int order = 0, bool unscaled = false, string name = "")
        => Register(Timer_LateUpdate, action, 0f, -1, order, unscaled, name);

    public static long AddDelay(Action action, float delay = 0f, int repeat = 1, int order = 0, bool unscaled = false, string name = "")
        => Register(Timer_Delay, action, delay, repeat, order, unscaled, name);

    /// <summary>Removes one registration; an unknown id does nothing.</summary>
    public static void RemoveAction(long id)
    {
        if (CheckMapping_Id.TryGetValue(id, out var info)) info.target.RemoveAction(info);
    }

    /// <summary>Removes every live registration of a callback equal to <paramref name="action"/> (the same method on the same object).</summary>
    public static void RemoveAction(Action action)
    {
        if (action == null || !CheckMapping_Action.TryGetValue(action, out var ids)) return;
        foreach (var info in ids.Values) RemoveCache.Enqueue(info);
        while (RemoveCache.TryDequeue(out var info))
            if (CheckMapping_Id.TryGetValue(info.id, out var live) && ReferenceEquals(live, info))
                info.target.RemoveAction(info);
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, to the nearest millisecond.</summary>
    public static long GetTimeStamp() => TimeStampOf(DateTimeOffset.UtcNow);

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC to 00:00 of the current UTC date.</summary>
    public static long GetTodayTimeStamp() => TodayTimeStampOf(DateTimeOffset.UtcNow);

    internal static long TimeStampOf(DateTimeOffset time)
        => (long)Math.Round((time.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / (double)TimeSpan.TicksPerMillisecond, MidpointRounding.AwayFromZero);

    internal static long TodayTimeStampOf(DateTimeOffset time)
        => new DateTimeOffset(time.UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>Composes the status of the three lists (the text is not written anywhere in this build).</summary>
    public static void LogStatus() => LogUtils.Info(TAG, ComposeStatus());

    internal static string ComposeStatus()
    {
        var text = new StringBuilder();
        Append(text, "Update:", Timer_Update);
        Append(text, "Delay:", Timer_Delay);
        Append(text, "LateUpdate:", Timer_LateUpdate);
        return text.ToString();

        static void Append(StringBuilder text, string title, TimerInstance list)
        {
            text.Append(title).Append(list.GetType().Name).Append(":\n");
            foreach (var group in list.Groups)
                foreach (var info in group.Infos.Values)
                    text.AppendFormat("  Name:[{0}] unscaled:[{1}] order:[{2}]\n", info.name, info.actionInfo.unscaled ? "True" : "False", info.order);
        }
    }

    private static long Register(TimerInstance list, Action action, float delay, int repeat, int order, bool unscaled, string name)
    {
        ArgumentNullException.ThrowIfNull(action);
        _ = Instance; // the host behaviour whose frame callbacks drive the lists

        var info = ObjectManager<CheckInfo>.Get();
        info.id = NextId;
        info.name = name ?? "";
        info.order = order;
        var timing = info.actionInfo;
        timing.action = action;
        timing.unscaled = unscaled;
        timing.repeat = repeat;
        timing.delay = delay;
        timing.dealCount = 0;
        timing.deltaTime = 0;
        info.target = list;
        info.isAdded = false;

        AddQuickCheck(info);
        list.AddAction(info);
        return info.id;
    }

    internal static void AddQuickCheck(CheckInfo info)
    {
        CheckMapping_Id[info.id] = info;
        var action = info.actionInfo.action;
        if (!CheckMapping_Action.TryGetValue(action, out var ids))
        {
            ids = ObjectManager<Dictionary<long, CheckInfo>>.Get();
            CheckMapping_Action[action] = ids;
        }
        ids[info.id] = info;
    }

    internal static void RemoveQuickCheck(CheckInfo info)
    {
        CheckMapping_Id.Remove(info.id);
        var action = info.actionInfo.action;
        if (action != null && CheckMapping_Action.TryGetValue(action, out var ids))
        {
            ids.Remove(info.id);
            if (ids.Count == 0)
            {
                CheckMapping_Action.Remove(action);
                ObjectManager<Dictionary<long, CheckInfo>>.Recycle(ids);
            }
        }
    }

    /// <summary>Forgets a registration and returns its record to the pool.</summary>
    internal static void Release(CheckInfo info)
    {
        if (!CheckMapping_Id.TryGetValue(info.id, out var live) || !ReferenceEquals(live, info)) return;
        RemoveQuickCheck(info);
        info.actionInfo.action = null!;
        info.target = null!;
        info.isAdded = false;
        ObjectManager<CheckInfo>.Recycle(info);
    }

    // A manager left over from an ended run does not drive the lists of the current one.
    private bool OfCurrentRun => ReferenceEquals(GameRun.Current.Find<TimerManager>(), this);

    protected override void Update()
    {
        if (!OfCurrentRun) return;
        unscaledDeltaTime = PerFrameDeltaTime;
        deltaTime = Time.TimeScale * PerFrameDeltaTime;
        Timer_Update.Deal(deltaTime, unscaledDeltaTime);
        Timer_Delay.Deal(deltaTime, unscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (!OfCurrentRun) return;
        Timer_LateUpdate.Deal(deltaTime, unscaledDeltaTime);
    }
}
