/*
 * Checks the bridge that pairs native answers with waiting C# callbacks. WrapCallback stores a
 * callback under a new id, OnCallback queues the answer for that id, and the next host Step runs
 * the callback on the main thread. OnEvent works differently: it runs the registered listeners
 * before it returns. The last tests enter through ZOABridgeReceiver and ZOACallback, which pass
 * messages on to the client's bridge.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Native;

[Collection("Client")]
public class ZOABridgeTests
{
    /// <summary>
    /// Builds the bridge on the headless host's main-thread queue, so a queued answer waits until
    /// the test calls Host.Step.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly LogCapture Logs = new();
        public readonly ZOABridge Bridge;
        public readonly List<JObject?> Answers = new();

        public Setup() => Bridge = new ZOABridge(Host.Platform.MainThread);

        /// <summary>
        /// Registers a callback that appends to Answers and returns its id; a null entry there
        /// means the callback ran without an object.
        /// </summary>
        public int Pending() => Bridge.WrapCallback(Answers.Add);

        public void Dispose()
        {
            Logs.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void Ids_start_at_1_and_grow_and_no_callback_gives_minus_1_with_nothing_kept()
    {
        using var s = new Setup();
        Assert.Equal(1, s.Pending());
        Assert.Equal(2, s.Pending());
        // A null callback uses up no id: the next real one still gets 3.
        Assert.Equal(-1, s.Bridge.WrapCallback(null));
        Assert.Equal(2, s.Bridge.PendingCount);
        Assert.Equal(3, s.Pending());
    }

    [Fact]
    public void An_answer_is_delivered_the_next_frame_once_and_a_second_answer_is_ignored()
    {
        using var s = new Setup();
        int id = s.Pending();
        s.Bridge.OnCallback(id, "{\"Status\":true}");
        Assert.Empty(s.Answers);
        // On the main thread the id is released when the answer arrives, not when it is delivered.
        // The second answer therefore finds nothing, and the first one, with Status true, is what
        // gets through.
        Assert.Equal(0, s.Bridge.PendingCount);
        s.Bridge.OnCallback(id, "{\"Status\":false}");
        s.Host.Step();
        var answer = Assert.Single(s.Answers);
        Assert.True(answer!["Status"].OptBool(false));
        s.Host.Step(3);
        Assert.Single(s.Answers);
    }

    [Theory]
    [InlineData("")]
    [InlineData("oops")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    public void Content_that_is_not_an_object_arrives_as_none(string content)
    {
        using var s = new Setup();
        int id = s.Pending();
        s.Bridge.OnCallback(id, content);
        s.Host.Step();
        // Single proves that the callback ran, and Null that it got no object. Bad content must
        // not leave the caller waiting.
        Assert.Null(Assert.Single(s.Answers));
        // Empty content is the ordinary "no object"; anything else is worth a line.
        Assert.Equal(content.Length > 0, s.Logs.Errors.Any(e => e.StartsWith($"[ModZOA] Answer {id} is not a JSON object", StringComparison.Ordinal)));
    }

    [Fact]
    public void Answers_for_unknown_ids_are_ignored()
    {
        using var s = new Setup();
        s.Pending();
        // The one id handed out is 1, so 0 and 99 match nothing and the waiting callback must stay
        // pending.
        s.Bridge.OnCallback(0, "{}");
        s.Bridge.OnCallback(99, "{}");
        s.Host.Step(2);
        Assert.Empty(s.Answers);
        Assert.Equal(1, s.Bridge.PendingCount);
    }

    [Fact]
    public void An_answer_from_another_thread_runs_on_the_main_thread_a_frame_later()
    {
        using var s = new Setup();
        int main = Environment.CurrentManagedThreadId;
        int ranOn = 0;
        int id = s.Bridge.WrapCallback(_ => ranOn = Environment.CurrentManagedThreadId);
        // Four threads answer the same id, and Join makes sure that all of them have finished
        // before the checks.
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() => s.Bridge.OnCallback(id, "{}"))).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Unlike an answer on the main thread, one from another thread leaves the pending entry
        // alone until the next frame. That Step then both releases the id and runs the callback.
        Assert.Equal(1, s.Bridge.PendingCount);
        s.Host.Step();
        Assert.Equal(main, ranOn);
        Assert.Equal(0, s.Bridge.PendingCount);
    }

    [Fact]
    public void Event_listeners_run_at_once_in_registration_order_and_unknown_events_are_ignored()
    {
        using var s = new Setup();
        var seen = new List<string>();
        s.Bridge.RegisterEvent("Config.Update", o => seen.Add("a" + o!["k"].OptInt()));
        s.Bridge.RegisterEvent("Config.Update", o => seen.Add("b" + o!["k"].OptInt()));
        s.Bridge.RegisterEvent("Ad.End", o => seen.Add(o == null ? "none" : "obj"));
        // No Step follows, so the list can only be filled inside OnEvent. With k = 5 the two
        // listeners add a5 and then b5; the empty content of Ad.End reaches its listener as null.
        s.Bridge.OnEvent("Config.Update", "{\"k\":5}");
        s.Bridge.OnEvent("Ad.End", "");
        s.Bridge.OnEvent("Nobody.Listens", "{}");
        Assert.Equal(new[] { "a5", "b5", "none" }, seen);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_next_still_runs()
    {
        using var s = new Setup();
        int n = 0;
        // The failing listener is registered first, so n reaches 1 only if its exception is caught
        // before the loop moves on.
        s.Bridge.RegisterEvent("Ad.Start", _ => throw new InvalidOperationException("boom"));
        s.Bridge.RegisterEvent("Ad.Start", _ => n++);
        s.Bridge.OnEvent("Ad.Start", "{}");
        Assert.Equal(1, n);
        Assert.Contains(s.Logs.Errors, e => e.StartsWith("[ModZOA] A listener of \"Ad.Start\" failed", StringComparison.Ordinal));
    }

    // The receiver's message → callback id (or event name) and content.
    [Theory]
    [InlineData("7|{\"Status\":true}", "7", "{\"Status\":true}")]
    [InlineData("7|oops", "7", "oops")]
    [InlineData("7", "7", "")]
    [InlineData("x|{}", "x", "{}")]
    [InlineData("7|{\"Url\":\"http://h/a?x=1|2\"}", "7", "{\"Url\":\"http://h/a?x=1|2\"}")]
    [InlineData("|{}", "", "{}")]
    public void Receiver_messages_split_at_the_first_bar(string message, string head, string content)
    {
        // Split neither parses the JSON nor checks the id. Without a bar the whole message is the
        // head and the content is empty; later bars, as in the Url case, stay in the content.
        Assert.Equal((head, content), ZOABridgeReceiver.Split(message));
    }

    [Fact]
    public void Receiver_messages_reach_the_clients_bridge()
    {
        using var h = new ClientHarness().StartUp();
        var zoa = h.ClientObj.ZOA;
        var receiver = h.Host.Platform.Scene.Find(ZOABridgeReceiver.ObjectName)!.GetComponent<ZOABridgeReceiver>()!;
        var got = new List<JObject?>();
        int good = zoa.WrapCallback(got.Add);
        int bad = zoa.WrapCallback(got.Add);
        // The bar inside Name must survive the split, which the "a|b" check below confirms.
        receiver.OnSendCallback(good + "|{\"Status\":true,\"Name\":\"a|b\"}");
        receiver.OnSendCallback(bad + "|not json");
        // An empty message and the head "zz" name no pending id, so they must be dropped without
        // an exception and got stays at two entries.
        receiver.OnSendCallback("");
        receiver.OnSendCallback("zz|{}");
        h.Host.Step();
        Assert.Equal(2, got.Count);
        Assert.Equal("a|b", got[0]!["Name"].OptString(null));
        Assert.Null(got[1]);

        int pushes = 0;
        // A missing object counts 10 and a real one its n, so 12 = 2 + 10 shows that each push
        // arrived once and in the right form.
        zoa.RegisterEvent("Test.Event", o => pushes += o == null ? 10 : o["n"].OptInt());
        receiver.OnSendEvent("Test.Event|{\"n\":2}");
        receiver.OnSendEvent("Test.Event");
        Assert.Equal(12, pushes);
    }

    [Fact]
    public void Messages_before_the_client_exists_are_logged_and_dropped()
    {
        // The client instance is static and may remain from an earlier test; it has to be cleared
        // for the bridge to be missing.
        Client.ResetInstance();
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var receiver = new GameObject("r").AddComponent<ZOABridgeReceiver>();
        receiver.OnSendCallback("1|{}");
        receiver.OnSendEvent("Config.Update|{}");
        new ZOACallback().onCallback(1, "{}");
        new ZOACallback().onEvent("Ad.End", "");
        // Both entry points, the receiver and ZOACallback, log the same pair of messages, one for
        // callbacks and one for events.
        Assert.Equal(new[] { "[Client] Callback Bridge is null", "[Client] Event Bridge is null", "[Client] Callback Bridge is null", "[Client] Event Bridge is null" }, logs.Errors);
    }
}
