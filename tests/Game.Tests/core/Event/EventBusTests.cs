/*
 * Runs small scripts against the static event bus and compares the order of listener calls with an
 * expected text. A script gets a Bus, which makes names unique to it and collects the trace, and
 * builds Listener objects that write to that trace when called. Bus_scenario looks up each script
 * by name, runs it and compares the joined trace. Has reads the registered callbacks directly, for
 * cases where the calls alone do not show whether an addition has been applied. Queued dispatching
 * has its own test at the end.
 */
using Service.Event;

namespace Game.Tests.Kernel;

/// <summary>
/// Scenarios of the event bus. Each scenario runs on event names of its own (the registries live for
/// the whole run) and writes a trace: listener calls by name, " | " between dispatches.
/// </summary>
public class EventBusTests
{
    private sealed class Bus
    {
        private static int counter;
        /// <summary>
        /// The atomic increment gives each Bus its own prefix, such as "bus1.", even when instances
        /// are made on several threads. Listeners left behind by one scenario therefore never hear
        /// another's events.
        /// </summary>
        private readonly string prefix = $"bus{Interlocked.Increment(ref counter)}.";
        public readonly List<string> Trace = new();

        public string Name(string name) => prefix + name;
        public void Mark(string text) => Trace.Add(text);
        public void Gap() => Trace.Add("|");
        public override string ToString() => string.Join(" ", Trace);
    }

    /// <summary>A listener object; its methods make callbacks that compare by value.</summary>
    private sealed class Listener
    {
        private readonly Bus bus;
        public readonly string Id;
        /// <summary>
        /// Runs after the listener has marked itself and before any throw. Nested calls therefore
        /// appear after this listener in the trace, and a throwing listener can still request
        /// changes first.
        /// </summary>
        public Action? During;
        /// <summary>
        /// Number of coming calls to Hear that will throw. It is lowered before the throw, so with
        /// 1 the first call fails and the next one succeeds.
        /// </summary>
        public int ThrowTimes;

        public Listener(Bus bus, string id) { this.bus = bus; Id = id; }

        public void Hear()
        {
            bus.Mark(Id);
            During?.Invoke();
            if (ThrowTimes > 0) { ThrowTimes--; throw new InvalidOperationException(Id + " failed"); }
        }

        public void HearInt(int value) => bus.Mark($"{Id}:{value}");
        public void HearFloats(EventData<float, float> data) => bus.Mark($"{Id}:{data.Value1}/{data.Value2}");
        /// <summary>
        /// Writes a fixed word instead of the value, so the trace shows that the object channel was
        /// the one called.
        /// </summary>
        public void HearObject(object value) => bus.Mark($"{Id}:object");
        public void HearString(string value) => bus.Mark($"{Id}:{value}");
    }

    /// <summary>
    /// Maps a scenario's name to its script and the trace it must leave. Entries are set through
    /// the indexer, so a repeated name silently replaces the earlier scenario instead of failing;
    /// keep the names distinct.
    /// </summary>
    private static readonly Dictionary<string, (Action<Bus> Script, string Expected)> scenarios = new()
    {
        ["added three times runs three times, one removal leaves two"] = (bus =>
        {
            var e = bus.Name("e"); var a = new Listener(bus, "A");
            for (var i = 0; i < 3; i++) EventManager.AddListener(e, a.Hear);
            EventManager.DispatchEvent(e); bus.Gap();
            // This is a different delegate object from the ones added. It matches because
            // delegates with the same target and method are equal. One removal takes the count
            // from 3 to 2.
            EventManager.RemoveListener(e, new Action(a.Hear));
            EventManager.DispatchEvent(e);
        }, "A A A | A A"),

        ["removal under a never used name does nothing and the name works later"] = (bus =>
        {
            var e = bus.Name("e"); var a = new Listener(bus, "A");
            EventManager.RemoveListener(e, a.Hear);
            EventManager.AddListener(e, a.Hear);
            EventManager.DispatchEvent(e);
        }, "A"),

        ["nested dispatch of the same channel is dropped"] = (bus =>
        {
            var e = bus.Name("e"); var a = new Listener(bus, "A"); var b = new Listener(bus, "B");
            // A asks for the same event each time it is called, so without the drop this would
            // recurse without end. B still runs after A, so the outer dispatch carries on.
            a.During = () => EventManager.DispatchEvent(e);
            EventManager.AddListener(e, a.Hear);
            EventManager.AddListener(e, b.Hear);
            EventManager.DispatchEvent(e);
        }, "A B"),

        ["nested dispatch of another name applies its own pending work, the outer name's waits"] = (bus =>
        {
            var x = bus.Name("x"); var yName = bus.Name("y");
            var xa = new Listener(bus, "Xa"); var k = new Listener(bus, "K");
            var ya = new Listener(bus, "Ya"); var yb = new Listener(bus, "Yb");
            // Yb is added while y is being dispatched and Xa asks for K while x is. When the inner
            // dispatch of y returns, Yb is registered but K is not, because x is still running. K
            // appears only once the outer dispatch has ended.
            ya.During = () => EventManager.AddListener(yName, yb.Hear);
            xa.During = () =>
            {
                EventManager.AddListener(x, k.Hear);
                EventManager.DispatchEvent(yName);
                bus.Mark(Has(yName, yb.Hear) ? "y-has-Yb" : "y-lacks-Yb");
                bus.Mark(Has(x, k.Hear) ? "x-has-K" : "x-lacks-K");
            };
            EventManager.AddListener(x, xa.Hear);
            EventManager.AddListener(yName, ya.Hear);
            EventManager.DispatchEvent(x); bus.Gap();
            bus.Mark(Has(x, k.Hear) ? "x-has-K" : "x-lacks-K");
        }, "Xa Ya y-has-Yb x-lacks-K | x-has-K"),

        ["a listener that removes itself runs in that dispatch and not in the next"] = (bus =>
        {
            var e = bus.Name("e"); var a = new Listener(bus, "A"); var b = new Listener(bus, "B");
            a.During = () => EventManager.RemoveListener(e, a.Hear);
            EventManager.AddListener(e, a.Hear);
            EventManager.AddListener(e, b.Hear);
            EventManager.DispatchEvent(e); bus.Gap();
            EventManager.DispatchEvent(e);
        }, "A B | B"),

        ["a removal during a dispatch still calls a later slot in that dispatch"] = (bus =>
        {
            var e = bus.Name("e"); var a = new Listener(bus, "A"); var b = new Listener(bus, "B");
            // B sits in a later slot and has not been called when its removal is requested. The
            // removal waits for the end of the dispatch, so B is heard once more and is gone from
            // the second one.
            a.During = () => EventManager.RemoveListener(e, b.Hear);
            EventManager.AddListener(e, a.Hear);
            EventManager.AddListener(e, b.Hear);
            EventManager.DispatchEvent(e); bus.Gap();
            EventManager.DispatchEvent(e);
        }, "A B | A"),

        ["an addition during a dispatch is not called in it and is registered after"] = (bus =>
        {
            var e = bus.Name("e"); var a = new Listener(bus, "A"); var n = new Listener(bus, "N");
            // The check keeps N from being added again when A runs in the second dispatch, so N
            // stays registered once.
            a.During = () => { if (!Has(e, n.Hear)) EventManager.AddListener(e, n.Hear); };
            EventManager.AddListener(e, a.Hear);
            EventManager.DispatchEvent(e); bus.Gap();
            EventManager.DispatchEvent(e);
        }, "A | A N"),

        ["the second of three listeners throws: the third is skipped, the next dispatch calls all"] = (bus =>
        {
            var e = bus.Name("e");
            // B fails once, which ends that dispatch before C. The "returned" mark shows that the
            // exception does not reach the caller, and the second dispatch shows that all three
            // are still registered.
            var a = new Listener(bus, "A"); var b = new Listener(bus, "B") { ThrowTimes = 1 }; var c = new Listener(bus, "C");
            EventManager.AddListener(e, a.Hear);
            EventManager.AddListener(e, b.Hear);
            EventManager.AddListener(e, c.Hear);
            EventManager.DispatchEvent(e);
            bus.Mark("returned"); bus.Gap();
            EventManager.DispatchEvent(e);
        }, "A B returned | A B C"),

        ["a throwing listener still releases the name and applies pending work"] = (bus =>
        {
            var e = bus.Name("e"); var a = new Listener(bus, "A") { ThrowTimes = 1 }; var n = new Listener(bus, "N");
            // The addition is requested before the throw. N being called in the second dispatch
            // shows both that the pending addition was applied and that the name was not left
            // marked as busy, which would have dropped that dispatch.
            a.During = () => { if (!Has(e, n.Hear)) EventManager.AddListener(e, n.Hear); };
            EventManager.AddListener(e, a.Hear);
            EventManager.DispatchEvent(e); bus.Gap();
            EventManager.DispatchEvent(e);
        }, "A | A N"),

        ["a payload-less and an int listener of the same name are separate channels"] = (bus =>
        {
            var e = bus.Name(EventConstant.EVENT_ON_LEVEL_UP); var plain = new Listener(bus, "P"); var typed = new Listener(bus, "I");
            EventManager.AddListener(e, plain.Hear);
            EventManager.AddListener<int>(e, typed.HearInt);
            // The payload picks the channel: 7 reaches only the int listener, and the call without
            // a payload reaches only the plain one, though both share the name.
            EventManager.DispatchEvent(e, 7); bus.Gap();
            EventManager.DispatchEvent(e);
        }, "I:7 | P"),

        ["the channel is the declared payload type, not a base type"] = (bus =>
        {
            var e = bus.Name("e"); var o = new Listener(bus, "O"); var s = new Listener(bus, "S");
            EventManager.AddListener<object>(e, o.HearObject);
            EventManager.AddListener<string>(e, s.HearString);
            // The type argument is inferred as string here and given as object below. The same
            // text thus reaches different listeners, by the declared type and not by the value's
            // runtime type.
            EventManager.DispatchEvent(e, "hi"); bus.Gap();
            EventManager.DispatchEvent<object>(e, "hi");
        }, "S:hi | O:object"),

        ["two floats reach EventData<float, float> in parameter order, also when given as ints"] = (bus =>
        {
            var e = bus.Name("OnRewardDistributed"); var r = new Listener(bus, "R");
            EventManager.AddListener<EventData<float, float>>(e, r.HearFloats);
            EventManager.DispatchEvent(e, 1.5f, 0.25f); bus.Gap();
            // Integer arguments must also arrive as EventData<float, float>. If they went out
            // under an int payload type, this listener would not hear them. The last call mixes a
            // float with an int for the same reason.
            EventManager.DispatchEvent(e, 500, 0); bus.Gap();
            var coins = 40f;
            EventManager.DispatchEvent(e, coins, 0);
        }, "R:1.5/0.25 | R:500/0 | R:40/0"),

        ["a new callback takes the most recently freed slot"] = (bus =>
        {
            var e = bus.Name("e");
            var a = new Listener(bus, "A"); var b = new Listener(bus, "B"); var c = new Listener(bus, "C"); var z = new Listener(bus, "Z");
            EventManager.AddListener(e, a.Hear);
            EventManager.AddListener(e, b.Hear);
            EventManager.AddListener(e, c.Hear);
            // A, B and C hold the slots in order. Removing A frees the first, Z takes it, and the
            // calls run Z B C. Later C's slot is freed and then Z's, so A gets the first slot,
            // freed last, and C gets its old one back: A B C.
            EventManager.RemoveListener(e, a.Hear);
            EventManager.AddListener(e, z.Hear);
            EventManager.DispatchEvent(e); bus.Gap();
            EventManager.RemoveListener(e, c.Hear);
            EventManager.RemoveListener(e, z.Hear);
            EventManager.AddListener(e, a.Hear);
            EventManager.AddListener(e, c.Hear);
            EventManager.DispatchEvent(e);
        }, "Z B C | A B C"),

        ["raising a count keeps the slot"] = (bus =>
        {
            var e = bus.Name("e"); var a = new Listener(bus, "A"); var b = new Listener(bus, "B");
            EventManager.AddListener(e, a.Hear);
            EventManager.AddListener(e, b.Hear);
            // Adding A again raises its count in the slot it already holds, so both calls come
            // before B. A second slot would give A B A.
            EventManager.AddListener(e, a.Hear);
            EventManager.DispatchEvent(e);
        }, "A A B"),

        ["during a dispatch: removed then added, or added then removed, ends unregistered"] = (bus =>
        {
            var e = bus.Name("e"); var a = new Listener(bus, "A");
            var m = new Listener(bus, "M"); var n = new Listener(bus, "N");
            var once = true;
            a.During = () =>
            {
                // Limits the changes to the first dispatch, so the second only shows what they
                // left behind.
                if (!once) return;
                once = false;
                // Neither M nor N was registered before. Both orders end unregistered, as if the
                // additions were applied first and the removals after them. Applied in call order,
                // M would stay and be heard in the second dispatch.
                EventManager.RemoveListener(e, m.Hear); EventManager.AddListener(e, m.Hear);
                EventManager.AddListener(e, n.Hear); EventManager.RemoveListener(e, n.Hear);
            };
            EventManager.AddListener(e, a.Hear);
            EventManager.DispatchEvent(e); bus.Gap();
            EventManager.DispatchEvent(e);
        }, "A | A"),

        ["during a dispatch: a registered callback removed and added again keeps its count"] = (bus =>
        {
            var e = bus.Name("e"); var a = new Listener(bus, "A"); var r = new Listener(bus, "R");
            var once = true;
            a.During = () =>
            {
                if (!once) return;
                once = false;
                // R starts with a count of 2. One removal and one addition cancel out, so it is
                // called twice in both dispatches, the running one included.
                EventManager.RemoveListener(e, r.Hear); EventManager.AddListener(e, r.Hear);
            };
            EventManager.AddListener(e, a.Hear);
            EventManager.AddListener(e, r.Hear);
            EventManager.AddListener(e, r.Hear);
            EventManager.DispatchEvent(e); bus.Gap();
            EventManager.DispatchEvent(e);
        }, "A R R | A R R"),

        ["dispatching a name without listeners does nothing"] = (bus =>
        {
            // Tries both a plain and an int channel that have no listeners. The "ok" mark is
            // reached only if neither call throws.
            EventManager.DispatchEvent(bus.Name("nobody"));
            EventManager.DispatchEvent(bus.Name("nobody"), 3);
            bus.Mark("ok");
        }, "ok"),
    };

    /// <summary>
    /// Hands only the names to the theory; the test looks up the script itself. Each scenario is
    /// then reported as its own case with a readable name.
    /// </summary>
    public static TheoryData<string> ScenarioNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in scenarios.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenarioNames))]
    public void Bus_scenario(string name)
    {
        var bus = new Bus();
        var (script, expected) = scenarios[name];
        script(bus);
        Assert.Equal(expected, bus.ToString());
    }

    /// <summary>
    /// Looks in the snapshot of the payload-less channel and compares by delegate equality, so a
    /// fresh method reference finds a match. Changes still pending in a running dispatch do not
    /// count as registered yet, which the scenarios rely on.
    /// </summary>
    private static bool Has(string name, Action callback)
    {
        foreach (var (cb, _) in ListenerRegisterer<Action>.Snapshot(name))
            if (cb.Equals(callback)) return true;
        return false;
    }

    [Fact]
    public void Queued_dispatches_run_in_order_with_their_values()
    {
        var heard = new List<string>();
        // The queue test uses no Bus, so a GUID makes its name unique. The name is also part of
        // each recorded entry.
        var name = "queue." + Guid.NewGuid().ToString("N");
        void Hear(int v) => heard.Add(name + v);
        EventManager.AddListener<int>(name, Hear);
        DispatchQueue<int>.Enqueue(name, 1);
        DispatchQueue<int>.Enqueue(name, 2);
        // Two values are queued and three calls made, so the last call finds the queue empty and
        // must add nothing to the two entries heard.
        DispatchQueue<int>.invokeAction();
        DispatchQueue<int>.invokeAction();
        DispatchQueue<int>.invokeAction(); // empty queue: nothing
        Assert.Equal(new[] { name + 1, name + 2 }, heard);
        // Takes the listener off again, since the registry outlives the test and would otherwise
        // keep the callback and its list.
        EventManager.RemoveListener<int>(name, Hear);
    }
}
