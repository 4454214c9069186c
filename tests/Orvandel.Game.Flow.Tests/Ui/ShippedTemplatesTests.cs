using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Ui;

/// <summary>
/// Every shipped interface template builds: the game builds a template only when a screen first asks for it, so a
/// faulty one would otherwise show only on the screen that uses it.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ShippedTemplatesTests
{
    [Fact]
    public void EveryShippedTemplateBuildsUnderItsFileNameWithoutAWarning()
    {
        var files = Directory.GetFiles(Path.Combine(BuiltInterfaceContent.Folder, "layouts"), "*.template.json")
            .Select(f => Path.GetFileName(f)[..^".template.json".Length]).Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(files);
        var problems = new List<string>();
        void Collect(LogEntry entry)
        {
            if (entry.Type >= LogType.Warning && entry.Message.Contains(".template.json"))
            {
                lock (problems)
                    problems.Add(entry.Message);
            }
        }

        using var scope = new EngineScope();
        Log.MessageLogged += Collect;
        try
        {
            GameMenu.LoadInterfaceContent(scope.Engine, BuiltInterfaceContent.Folder);
            var views = scope.Engine.Ui.Views;
            Assert.Equal(files, views.Names);
            Assert.Equal(0, scope.Engine.TemplateScene.RootCount);
            Assert.Equal(files.Count, views.BuildAll());
            Assert.Empty(problems);
            Assert.All(files, name => Assert.Equal(name, views.Find(name)?.Name));
        }
        finally
        {
            Log.MessageLogged -= Collect;
        }
    }
}
