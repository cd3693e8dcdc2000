using Quorvel.Engine;
using Quorvel.GameClient;

namespace Quorvel.Game;

/// <summary>The model catalogue and the running activity's model type, as the board reads them.</summary>
public sealed class ClientModels : IModelSource
{
    private readonly ModModel _models;
    private readonly ModLevel _levels;

    public ClientModels(ModModel models, ModLevel levels)
    {
        _models = models;
        _levels = levels;
    }

    public GameObject? GetModel(string name) => _models.GetModel(name);

    public bool IsModeTypeByID(int modelType, int id) => _models.IsModeTypeByID((ModelType)modelType, id);

    public int? ActivityModelType() => _levels.ActivityModelType() is { } t ? (int)t : null;
}
