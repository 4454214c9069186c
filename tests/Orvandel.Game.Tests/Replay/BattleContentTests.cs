using BrenkCommon.Core;
using Orvandel.BattleTool;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Fortress;

namespace Orvandel.Game.Tests.Replay;

/// <summary>
/// The battle tool's content loaded into a process whose own world is running: the battles of that content are
/// fought in worlds of their own, so the process's world keeps its event handlers (a fortress load there, such as a
/// scripted attack's, keeps the register that hears its portals being made).
/// </summary>
[Collection(FortressCollection.Name)]
public sealed class BattleContentTests
{
    sealed class Probe : GameEvent
    {
    }

    [Fact]
    public void LoadingTheToolsContentKeepsTheHandlersOfTheProcessWorld()
    {
        BattleFixture.LoadRules();
        EventManager.Instance.Init();
        // Another path to the same folder, so the content is loaded even when this process loaded it before.
        var temp = Directory.CreateTempSubdirectory("battle-content-").FullName;
        var link = Path.Combine(temp, "data");
        Directory.CreateSymbolicLink(link, GoldenCorpusTests.DataFolder);
        int heard = 0;
        void Heard(object? sender, EventArgs e) => heard++;
        EventManager.Instance.AddListener<Probe>(Heard);
        try
        {
            BattleContent.Load(link);
            Assert.Equal(Path.GetFullPath(link), BattleContent.LoadedFolder);

            EventManager.Instance.SendEvent(new Probe());
            Assert.Equal(1, heard);
        }
        finally
        {
            EventManager.Instance.RemoveListener<Probe>(Heard);
            BattleContent.Load(GoldenCorpusTests.DataFolder);
            Directory.Delete(temp, recursive: true);
        }
    }
}
