namespace Quorvel.GameUI;

/// <summary>What a prop button reads from and does to the prop it shows.</summary>
public interface IPropItemInfo
{
    /// <summary>The prop's item id, as the purchase window takes it.</summary>
    int ItemId { get; }
    bool IsUnlock { get; }
    bool IsSelected { get; set; }
    int Amount { get; }
    /// <summary>Sprite path of the prop's icon.</summary>
    string? Icon { get; }
    /// <summary>Level number from which the prop can be used.</summary>
    int UnlockLevel { get; }
    bool CanUse(int amount);
    /// <summary>Takes <paramref name="amount"/> from the bag; <paramref name="onDone"/> tells whether it did.</summary>
    void Use(int amount, Action<bool>? onDone);
}
