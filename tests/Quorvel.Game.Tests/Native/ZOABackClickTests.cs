/*
 * Checks that the native "exit" request follows the release of the back key, by scripting the
 * key's state frame by frame and reading the recorded calls.
 */
using Quorvel.Engine;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests.Native;

[Collection("Client")]
public class ZOABackClickTests
{
    /// <summary>The keyboard: the back key is down while <see cref="Held"/> is set.</summary>
    private sealed class BackKeyboard : IInputSource
    {
        public bool Held;
        public InputFrame Poll(GameTime time, ScreenInfo screen) => new() { BackKey = Held };
    }

    [Fact]
    public void Holding_the_back_key_asks_for_nothing_and_letting_it_go_asks_for_the_exit_dialog_once()
    {
        var lib = new RecordingLibrary();
        using var h = new ClientHarness(options: new ClientBootOptions { NativeLibrary = () => lib });
        var keys = new BackKeyboard();
        h.Host.Script = keys;
        h.Host.Step(2);

        keys.Held = true;
        // Ten held frames would expose a request made on the press or repeated while the key is
        // down.
        h.Host.Step(10);
        Assert.DoesNotContain(lib.Calls, c => c.Method == "exit");

        keys.Held = false;
        h.Host.Step();
        Assert.Single(lib.Calls, c => c.Method == "exit");
        // The key stays up here, so a second "exit" would mean that the up state, not the change,
        // triggers it.
        h.Host.Step(10);
        Assert.Single(lib.Calls, c => c.Method == "exit");
    }
}
