namespace BrenkCommon.Core;

/// <summary>
/// A long-lived object made by type (or by full type name) through the <see cref="GameComponentFactory"/>, which
/// keeps at most one live instance per class. It needs a public parameterless constructor; its setting up happens in
/// <see cref="Create"/>, after the factory has registered it, so <c>Create</c> can already find itself.
/// </summary>
public interface IGameComponent
{
    /// <summary>Sets the component up: register handlers, load what it needs, create child components.</summary>
    void Create();

    /// <summary>Undoes <see cref="Create"/>.</summary>
    void Destroy();
}
