using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Ui;

/// <summary>
/// A headless engine at 1920x1080 with the built interface content and a created game menu outside any game-mode
/// state; disposing it destroys the menu and resets the process.
/// </summary>
public sealed class MenuScope : IDisposable
{
    public MenuScope(Action<GameMenu>? configure = null)
    {
        Scope.Engine.Device.SetScreenSize(1920, 1080);
        if (!EventManager.Instance.IsActive)
            EventManager.Instance.Init();
        BuiltInterfaceContent.LoadInto(Scope.Engine);
        Menu.CurrentStateType = () => null;
        configure?.Invoke(Menu);
        Menu.Create();
    }

    public EngineScope Scope { get; } = new();

    public GameMenu Menu { get; } = new();

    /// <summary>Makes the menu's <typeparamref name="T"/> the only screen on the screen stack and runs <paramref name="frames"/> frames of a thirtieth of a second.</summary>
    public T ShowScreen<T>(int frames) where T : FluidLayout
    {
        var screen = Menu.GetLayout<T>();
        Menu.GetStack(GameMenuLayoutCollectionID.Screen).PopAllAndPushLayout(screen, true, true);
        Scope.Engine.Advance(1.0 / 30, frames);
        return screen;
    }

    public void Dispose()
    {
        Menu.Destroy();
        EventManager.Instance.Deinit();
        ProcessState.Reset();
        Scope.Dispose();
    }
}
