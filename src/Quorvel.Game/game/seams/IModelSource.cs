using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>The model catalogue as the board needs it.</summary>
public interface IModelSource
{
    /// <summary>The template of a model id ("1101"), or null when the catalogue has none.</summary>
    GameObject? GetModel(string name);

    bool IsModeTypeByID(int modelType, int id);

    /// <summary>The model type of the running activity, or null when none runs.</summary>
    int? ActivityModelType();
}
