namespace Quorvel.Engine.UI;

/// <summary>Fades and blocks a whole sub-tree.</summary>
public sealed class UICanvasGroup : Behaviour
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 1; }
    public bool Interactable { get; set; } = true;
    /// <summary>When false, the pointer goes through the group to whatever is below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
