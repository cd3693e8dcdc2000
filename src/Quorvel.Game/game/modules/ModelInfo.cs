using Quorvel.Engine;

namespace Quorvel.GameClient;

/// <summary>One model set at run time: its row and, once asked for, its loaded templates.</summary>
public sealed class ModelInfo
{
    private readonly ModModel _owner;
    private List<GameObject>? modelList;

    public ModelInfo(ModModel owner, ModelData data)
    {
        _owner = owner;
        Data = data;
        Index = data.Id;
    }

    public int Index { get; }
    public ModelData Data { get; }

    public ModelType Type => (ModelType)Data.Type;

    public bool IsUnlock => _owner.UnlockLevelIndex >= Data.Level;

    /// <summary>The templates of the set in payload order, loaded on first use; ids without an asset are left out.</summary>
    public List<GameObject> ModelList => modelList ??= _owner.LoadTemplates(Data);
}
