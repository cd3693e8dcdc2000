namespace Quorvel.Engine.Tweening;

public enum PathKind
{
    /// <summary>Straight segments between the points.</summary>
    Linear,
    /// <summary>A smooth curve through every point.</summary>
    CatmullRom,
}
