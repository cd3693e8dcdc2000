using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>What the board needs of one level: its clock, its objects and the tutorial places.</summary>
public sealed class BoardLevel
{
    public int Index;
    /// <summary>Seconds allowed; -1 for a level without a clock.</summary>
    public int Countdown;
    /// <summary>One template per object, in spawn order.</summary>
    public IReadOnlyList<GameObject> MatchItems = Array.Empty<GameObject>();
    public bool IsTutorial;
    /// <summary>Local spawn places of the tutorial level's first objects.</summary>
    public IReadOnlyList<Vector3> TutorialModelsPos = Array.Empty<Vector3>();
}
