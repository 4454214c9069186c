/*
 * Tests two separate interface helpers: the asset references that supply layout backgrounds, and
 * the component that scales a 3-D model to a UI rectangle. The asset references live in static
 * state that Init sets and Deinit clears, which also connects them to FluidLayout. That is why
 * process state is reset both before and after each test.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The interface's asset references as the layouts' background provider, and the 3-D rescaler.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class UserInterfaceEffectsTests : IDisposable
{
    readonly EngineScope scope = new();

    public UserInterfaceEffectsTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
    }

    [Fact]
    public void BeforeInitEveryOverlayIsTransparentAndAfterDeinitTheLayoutsHaveNoProviderAgain()
    {
        // Without an instance the overlay lookup falls back to Transparent for each background
        // type, while the saturation lookup has no fallback and throws.
        Assert.All(Enum.GetValues<FluidLayoutBackgroundType>(), t => Assert.Equal(FluidLayoutOverlayType.Transparent, UserInterfaceAssetReferences.GetOverlayType(t)));
        Assert.Throws<InvalidOperationException>(() => UserInterfaceAssetReferences.GetSaturation(FluidLayoutBackgroundType.WorldBlur));

        UserInterfaceAssetReferences.Init();
        Assert.Same(UserInterfaceAssetReferences.Instance, FluidLayout.BackgroundProvider);
        Assert.Equal(FluidLayoutOverlayType.HideWorldWithWorldAndUiBlur, UserInterfaceAssetReferences.GetOverlayType(FluidLayoutBackgroundType.WorldAndUiBlur));
        Assert.NotNull(UserInterfaceAssetReferences.Instance!.GetPrefab(FluidLayoutBackgroundType.WorldBlur)!.GetComponent<BlurImage>());
        // None has no prefab, so callers must expect null here.
        Assert.Null(UserInterfaceAssetReferences.Instance.GetPrefab(FluidLayoutBackgroundType.None));

        UserInterfaceAssetReferences.Deinit();
        Assert.Null(FluidLayout.BackgroundProvider);
        // The same type gave a blur overlay while initialised, so Transparent here shows that the
        // instance is really gone.
        Assert.Equal(FluidLayoutOverlayType.Transparent, UserInterfaceAssetReferences.GetOverlayType(FluidLayoutBackgroundType.WorldAndUiBlur));
    }

    [Fact]
    public void TheRescalerScalesItsTargetToTheRectangleOnlyWhenItChangesSize()
    {
        var target = new GameObject("Model").Transform;
        var ui = new GameObject("Holder");
        ui.AddComponent<RectTransform>();
        var rescaler = ui.AddComponent<UserInterface3DRescaler>()!;
        rescaler.Target = target;
        rescaler.ScaleFactor = new Vector3(0.5f, 0.5f, 0.01f);
        // Setting the target and the factor leaves the model's scale alone; only a rescale changes
        // it.
        Assert.Equal(Vector3.One, target.LocalScale);

        // X is 200 * 0.5 = 100 and Y is 100 * 0.5 = 50. Depth has no side of its own in the
        // rectangle, so Z uses the mean of both: 150 * 0.01 = 1.5.
        rescaler.Rescale(200f, 100f);

        Assert.Equal(100f, target.LocalScale.X, 4);
        Assert.Equal(50f, target.LocalScale.Y, 4);
        Assert.Equal(1.5f, target.LocalScale.Z, 4);
    }
}
