/*
 * Exercises the event bus through its public calls: callbacks are registered per EventEnum value
 * with AddEvent, run by SendEvent, and dropped by RemoveEvent or ResetInfo. Each test builds its
 * own ModEvent and records deliveries in a local list or counter, so no bus state passes from one
 * test to the next. The failing-listener test also captures the log, since there the error must be
 * reported and not reach the sender.
 */
using Quorvel.Engine;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.ClientCore;

[Collection("Client")]
public class ModEventTests
{
    [Fact]
    public void Listeners_run_in_the_order_added_with_the_kind_and_arguments()
    {
        var bus = new ModEvent();
        var seen = new List<string>();
        bus.AddEvent(EventEnum.StarClaim, (k, a) => seen.Add("first " + k + " " + a[0]));
        bus.AddEvent(EventEnum.StarClaim, (k, a) => seen.Add("second " + a[0]));
        bus.AddEvent(EventEnum.DailyRefresh, (k, a) => seen.Add("daily " + a.Length));
        bus.SendEvent(EventEnum.StarClaim, 12);
        // With no arguments sent, listeners must still get an array, empty and not null: a.Length
        // gives "daily 0".
        bus.SendEvent(EventEnum.DailyRefresh);
        // Nobody listens to LevelPass, so this send must neither throw nor add to the list.
        bus.SendEvent(EventEnum.LevelPass);
        Assert.Equal(new[] { "first StarClaim 12", "second 12", "daily 0" }, seen);
    }

    [Fact]
    public void A_listener_removing_itself_finishes_this_delivery_and_is_gone_from_the_next()
    {
        var bus = new ModEvent();
        var seen = new List<string>();
        // Declared before it is assigned, so the lambda can hand its own delegate to RemoveEvent.
        Action<EventEnum, object[]>? self = null;
        self = (k, a) =>
        {
            seen.Add("self");
            bus.RemoveEvent(k, self!);
        };
        bus.AddEvent(EventEnum.DailyRefresh, self);
        bus.AddEvent(EventEnum.DailyRefresh, (k, a) => seen.Add("other"));
        bus.SendEvent(EventEnum.DailyRefresh);
        bus.SendEvent(EventEnum.DailyRefresh);
        // The first send gives "self" and "other": removing an entry while the listeners run must
        // not skip the one after it. The second gives only "other".
        Assert.Equal(new[] { "self", "other", "other" }, seen);
    }

    [Fact]
    public void A_listener_added_twice_runs_twice_and_one_removal_leaves_one()
    {
        var bus = new ModEvent();
        int n = 0;
        void Count(EventEnum k, object[] a) => n++;
        bus.AddEvent(EventEnum.BannerAdRefresh, Count);
        bus.AddEvent(EventEnum.BannerAdRefresh, Count);
        bus.SendEvent(EventEnum.BannerAdRefresh, true);
        Assert.Equal(2, n);
        bus.RemoveEvent(EventEnum.BannerAdRefresh, Count);
        // Count was never added for this kind, so the call must change nothing and leave the
        // BannerAdRefresh entry alone.
        bus.RemoveEvent(EventEnum.SplashAdRefresh, Count);
        bus.SendEvent(EventEnum.BannerAdRefresh, true);
        // Two runs from the first send plus one from the second.
        Assert.Equal(3, n);
        Assert.Equal(1, bus.Count(EventEnum.BannerAdRefresh));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        using var logs = new LogCapture();
        var bus = new ModEvent();
        int n = 0;
        bus.AddEvent(EventEnum.StarClaim, (k, a) => throw new InvalidOperationException("boom"));
        bus.AddEvent(EventEnum.StarClaim, (k, a) => n++);
        bus.SendEvent(EventEnum.StarClaim, 3);
        Assert.Equal(1, n);
        Assert.Contains(logs.Errors, e => e.StartsWith("[ModEvent] A StarClaim listener failed", StringComparison.Ordinal));
    }

    [Fact]
    public void ResetInfo_drops_every_listener()
    {
        var bus = new ModEvent();
        int n = 0;
        bus.AddEvent(EventEnum.StarClaim, (k, a) => n++);
        bus.AddEvent(EventEnum.DailyRefresh, (k, a) => n++);
        bus.ResetInfo();
        bus.SendEvent(EventEnum.StarClaim, 1);
        bus.SendEvent(EventEnum.DailyRefresh);
        Assert.Equal(0, n);
    }
}
