using Quorvel.Engine;

namespace Quorvel.Plugin;

/// <summary>Keeps its object alive across scene changes.</summary>
public sealed class DontDestroyThis : Component
{
    protected override void Awake() => GameObject.DontDestroyOnLoad = true;
}
