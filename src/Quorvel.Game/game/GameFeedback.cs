using System.Numerics;
using Quorvel.Engine;
using Quorvel.GameClient;

namespace Quorvel.Game;

/// <summary>
/// Sounds, vibration and effects of the game. Vibration goes through the player's switch;
/// sounds and effects are named in the log until their players exist.
/// </summary>
public sealed class GameFeedback : IFeedback
{
    private readonly ModPlayer? _player;

    public GameFeedback(ModPlayer? player) => _player = player;

    public void PlaySound(string path) => Log.Info("[Audio] " + path);

    public void Vibrate(int milliseconds) => _player?.Vibration(milliseconds, -1);

    public object? PlayEffect(string path, Vector3 at, Transform? parent)
    {
        Log.Info($"[Effect] {path} at ({at.X:0.##}, {at.Y:0.##}, {at.Z:0.##})");
        return null;
    }

    public void DespawnEffect(object handle) { }
}
