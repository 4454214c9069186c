using Orvandel.Engine;
using ZorvClient.UI.Cards;

namespace Orvandel.Game.Tests.Ui;

/// <summary>
/// The card face's template taken from an engine while it lives: none is built, and the data folder the face would
/// read it from again is an empty one, so <see cref="DisplayCard.In"/> makes no face. Disposing gives the data folder
/// back (the template stays gone for that engine).
/// </summary>
public sealed class NoCardFaceTemplate : IDisposable
{
    readonly GameEngine engine;
    readonly string dataPath;
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("orvandel-no-face-");

    public NoCardFaceTemplate(GameEngine engine)
    {
        this.engine = engine;
        dataPath = engine.Application.DataPath;
        engine.Application.DataPath = folder.FullName;
        engine.Ui.Views.AddUnbuilt(DisplayCard.TemplateName, () => null);
    }

    public void Dispose()
    {
        engine.Application.DataPath = dataPath;
        folder.Delete(recursive: true);
    }
}
