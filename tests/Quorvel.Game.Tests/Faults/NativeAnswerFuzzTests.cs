using Quorvel.Engine;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Faults;

/// <summary>
/// The whole game on the desktop services, with the native side's answers and events replaced
/// at random (seeded) by mutated JSON, JSON of the wrong shape and garbage, some answered twice,
/// some from another thread: nothing may fail, and no callback may run twice.
/// </summary>
[Collection("Client")]
public class NativeAnswerFuzzTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Fuzzed_answers_and_events_never_fail_the_game_and_no_callback_runs_twice(int seed)
    {
        var random = new Random(seed);
        FuzzLibrary? lib = null;
        var options = new GameBootOptions
        {
            NoStartMinimum = true,
            NativeLibrary = () => lib = new FuzzLibrary(new DesktopNativeServices(Platform.Current), random),
        };
        using var h = new GameHarness(options, clock: new ManualClock(1_782_907_200));
        // Start-up waits on answers too: they come fuzzed, now and then.
        for (int i = 0; i < 3000 && !h.Client.Inited; i++)
        {
            h.Host.Step();
            if (i % 20 == 0) lib!.AnswerSome(h.Client.ZOA.mBridge!, random);
        }
        Assert.True(h.Client.Inited, "start-up did not end; calls held: " + string.Join(",", lib!.Held));
        var bridge = h.Client.ZOA.mBridge!;
        var receiver = new ZOABridgeReceiver();

        for (int round = 0; round < 40; round++)
        {
            // Events of every kind the game listens to, by both ways the native side may send them.
            foreach (var name in bridge.eventList.Keys.ToArray())
            {
                var content = FuzzLibrary.Content(random);
                switch (random.Next(3))
                {
                    case 0: lib!.Callback!.onEvent(name, content); break;
                    case 1: receiver.OnSendEvent(name + "|" + content); break;
                    default: OffThread(() => lib!.Callback!.onEvent(name, content)); break;
                }
            }
            // Calls the game makes in play, whose answers the library fuzzes.
            h.Client.SaveAllInfo();
            switch (random.Next(6))
            {
                case 0: h.Client.Login.SignIn((LoginType)random.Next(1, 4), null); break;
                case 1: h.Client.Login.SignOut(null, null); break;
                case 2: h.Client.Ad.ShowVideo("fuzz", null, null); break;
                case 3: h.Client.Ad.ShowInter("fuzz", null, null, null, false, false); break;
                case 4: h.Client.IAP.QueryPurchases((IAPType)random.Next(2), null); break;
                default: h.Client.Archive.CheckArchive(random.Next(2) == 0); break;
            }
            h.PressOnward();
            h.Host.Step(random.Next(1, 30));
            lib!.AnswerSome(bridge, random);
        }
        // Whatever is still waiting times out or is answered; the game plays on and saves.
        lib!.AnswerSome(bridge, random, all: true);
        h.Host.StepSeconds(35);

        var lines = h.Logs.Lines.Select(l => l.Text).ToArray();
        Assert.Empty(CaughtFailures.In(lines));
        Assert.True(lib.Answered > 20, "too few answers were fuzzed: " + lib.Answered);
        Assert.Empty(lib.RanTwice);
        Assert.True(h.Client.Inited);
    }

    // The native side may answer from any thread of its own.
    private static void OffThread(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }

    /// <summary>The desktop services, with answers to calls that carry a callback replaced at random.</summary>
    private sealed class FuzzLibrary(INativeLibrary inner, Random random) : INativeLibrary
    {
        private readonly List<int> _waiting = new();
        private readonly Dictionary<int, int> _runs = new();
        public INativeCallback? Callback;
        public readonly List<string> Held = new();
        public int Answered;
        public IEnumerable<int> RanTwice => _runs.Where(kv => kv.Value > 1).Select(kv => kv.Key);

        public void Call(string method, params object?[] args)
        {
            if (method == "setCallback") Callback = args[0] as INativeCallback;
            if (method != "setCallback" && args.Length > 0 && args[^1] is int id && id > 0)
            {
                _waiting.Add(id);
                Held.Add(method);
                // Some calls are also answered by the real services: their answer and a fuzzed one race.
                if (random.Next(3) == 0) inner.Call(method, args);
                return;
            }
            inner.Call(method, args);
        }

        public string CallString(string method, params object?[] args) =>
            random.Next(4) == 0 ? Content(random) : inner.CallString(method, args);

        public bool CallBool(string method, params object?[] args) => inner.CallBool(method, args);

        /// <summary>Answers some waiting calls (every one with <paramref name="all"/>), a few twice, a few from another thread, a few with an id never issued.</summary>
        public void AnswerSome(ZOABridge bridge, Random r, bool all = false)
        {
            Count(bridge);
            foreach (var id in _waiting.ToArray())
            {
                if (!all && r.Next(2) == 0) continue;
                _waiting.Remove(id);
                int times = r.Next(5) == 0 ? 2 : 1;
                for (int t = 0; t < times; t++)
                {
                    var content = Content(r);
                    if (r.Next(4) == 0) OffThread(() => Callback!.onCallback(id, content));
                    else if (r.Next(3) == 0) new ZOABridgeReceiver().OnSendCallback(id + "|" + content);
                    else Callback!.onCallback(id, content);
                    Answered++;
                }
            }
            if (r.Next(3) == 0) Callback!.onCallback(r.Next(-5, 100_000), Content(r));
        }

        // Each callback still in the table is wrapped once to count its runs.
        private readonly HashSet<int> _wrapped = new();

        private void Count(ZOABridge bridge)
        {
            foreach (var (id, cb) in bridge.callbackList.ToArray())
            {
                if (!_wrapped.Add(id)) continue;
                bridge.callbackList[id] = j =>
                {
                    _runs[id] = _runs.GetValueOrDefault(id) + 1;
                    cb(j);
                };
            }
        }

        private static readonly string[] Shapes =
        {
            "", "null", "[]", "{}", "true", "\"text\"", "12", "{\"Status\":\"yes\"}", "{\"Status\":[true]}",
            "{\"Exists\":\"no\",\"Level\":\"many\"}", "{\"Exists\":true,\"Level\":1e999999}", "{\"Exists\":true,\"Level\":-2147483649}",
            "{\"Url\":12}", "{\"Url\":\"file:///etc/passwd\"}", "{\"Url\":\"http://127.0.0.1:1/x\"}", "{\"UserID\":\"../../x\"}",
            "{\"UserID\":{}}", "{\"Items\":\"none\"}", "{\"Products\":[1,\"a\",null,{}]}", "{\"Status\":true,\"Reward\":{\"Count\":1e300}}",
            "<html>502</html>", "\0\0\0", "{\"a\":" + new string('[', 5000),
        };

        public static string Content(Random r) => r.Next(4) switch
        {
            0 => Shapes[r.Next(Shapes.Length)],
            1 => JsonFuzzTests.RandomText(r, 0),
            2 => JsonFuzzTests.Mutate(r, Shapes[r.Next(Shapes.Length)] is { Length: > 0 } s ? s : "{}"),
            _ => JsonFuzzTests.Mutate(r, JsonFuzzTests.RandomText(r, 0)),
        };
    }
}
