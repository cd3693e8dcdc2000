using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Sounds, vibration and particle effects: what the player hears, feels and sees besides the objects.</summary>
public interface IFeedback
{
    /// <summary>Plays a clip by path ("Audio/Model_Tap").</summary>
    void PlaySound(string path);

    void Vibrate(int milliseconds);

    /// <summary>Plays an effect by path at a world point, under <paramref name="parent"/> if given; answers its handle.</summary>
    object? PlayEffect(string path, Vector3 at, Transform? parent);

    /// <summary>Gives an effect back to its pool.</summary>
    void DespawnEffect(object handle);

    /// <summary>While on, the game makes no sound (an advert has the screen); the player's own sound switch is kept.</summary>
    void Silence(bool on) { }
}
