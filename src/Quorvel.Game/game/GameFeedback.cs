using System.Numerics;
using Quorvel.Engine;
using Quorvel.GameClient;

namespace Quorvel.Game;

/// <summary>
/// Sounds, vibration and effects of the game. Vibration goes through the player's switch,
/// effects through the platform's <see cref="EffectManager"/>, sounds through the effects player
/// of the platform's <see cref="Quorvel.Audio.AudioManager"/>.
/// </summary>
public sealed class GameFeedback : IFeedback
{
    private readonly ModPlayer? _player;

    public GameFeedback(ModPlayer? player) => _player = player;

    public void PlaySound(string path)
    {
        if (IsSilenced) return;
        if (Quorvel.Audio.AudioManager.Inst is { } audio) audio.SfxPlayer.Play(path);
        else LogSound(path);
    }

    /// <summary>An advert has the screen: the device goes quiet and new sounds are dropped until it ends.</summary>
    public bool IsSilenced { get; private set; }

    public void Silence(bool on)
    {
        IsSilenced = on;
        if (Quorvel.Audio.AudioManager.Inst is { } audio) audio.Silence(on);
        else if (on) Platform.CurrentOrNull?.Audio?.StopAll();
    }

    public void Vibrate(int milliseconds) => _player?.Vibration(milliseconds, -1);

    /// <summary>
    /// Plays an effect through the effect manager; the special objects' "Effect/Eff_Item_…" are
    /// butterflies, which fly off and end by themselves, so they answer no handle.
    /// </summary>
    public object? PlayEffect(string path, Vector3 at, Transform? parent)
    {
        var effects = EffectManager.Inst;
        if (effects == null) return LogEffect(path, at);
        if (path.StartsWith(ButterflyPrefix, StringComparison.Ordinal))
        {
            effects.ButterflyEffect(path, at, parent);
            return null;
        }
        return effects.PlayEffect(path, at, parent);
    }

    public const string ButterflyPrefix = "Effect/Eff_Item_";

    /// <summary>Names a clip in the log, where no audio manager exists (tools, bare tests).</summary>
    public static void LogSound(string path) => Log.Info("[Audio] " + path);

    /// <summary>Names an effect and where it would show; answers no handle.</summary>
    public static object? LogEffect(string path, Vector3 at)
    {
        Log.Info($"[Effect] {path} at ({at.X:0.##}, {at.Y:0.##}, {at.Z:0.##})");
        return null;
    }

    public void DespawnEffect(object handle)
    {
        if (handle is GameObject go) EffectManager.Inst?.DeSpawn(go);
    }
}
