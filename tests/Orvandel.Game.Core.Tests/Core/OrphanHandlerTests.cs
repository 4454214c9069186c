/*
 * Checks that StaticEventRegistry.PurgeOrphans removes static-event handlers whose owner is dead
 * and leaves the rest. One case creates and destroys a component through GameComponentFactory; the
 * other declares an owner dead with a custom check. OwnerGone's listener list is static, so each
 * test takes its own handler off again at the end.
 */
using BrenkCommon.Core;

namespace Orvandel.Game.Tests.Core;

sealed class OwnerGone : StaticBaseEvent<OwnerGone, string>
{
}

/// <summary>A component that forgets to remove its static handler in Destroy.</summary>
public sealed class ForgetfulComponent : IGameComponent
{
    /// <summary>
    /// Static, so it can be read without the component instance, and it keeps entries between runs;
    /// the test clears it first.
    /// </summary>
    public static readonly List<string> Heard = [];

    public void Create() => OwnerGone.AddListener(Hear);

    public void Destroy()
    {
    }

    void Hear(string text) => Heard.Add(text);
}

[Collection(ProcessStateCollection.Name)]
public sealed class OrphanHandlerTests
{
    [Fact]
    public void HandlersOfDestroyedComponentsAreDroppedAndLiveOnesKept()
    {
        ForgetfulComponent.Heard.Clear();
        var heardByFreeFunction = new List<string>();
        Action<string> free = heardByFreeFunction.Add;
        OwnerGone.AddListener(free);

        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<ForgetfulComponent>();
        OwnerGone.SendMessage("live");
        Assert.Equal(["live"], ForgetfulComponent.Heard);

        // Still live: nothing is dropped.
        Assert.Equal(0, StaticEventRegistry.PurgeOrphans());

        factory.DestroyComponent<ForgetfulComponent>();
        // The one dropped handler is Hear. The free handler's target is a plain list and not a
        // destroyed component, so it stays and also hears "after".
        Assert.Equal(1, StaticEventRegistry.PurgeOrphans());
        OwnerGone.SendMessage("after");

        Assert.Equal(["live"], ForgetfulComponent.Heard);
        Assert.Equal(["live", "after"], heardByFreeFunction);
        OwnerGone.RemoveListener(free);
    }

    [Fact]
    public void ExtraOrphanChecksDropOtherDeadOwners()
    {
        var owner = new List<string>();
        Action<string> handler = owner.Add;
        OwnerGone.AddListener(handler);
        // Returning true marks a handler's target as dead. Comparing by reference limits the purge
        // to this test's own list.
        Func<object, bool> check = target => ReferenceEquals(target, owner);
        StaticEventRegistry.AddOrphanCheck(check);
        try
        {
            StaticEventRegistry.PurgeOrphans();
            OwnerGone.SendMessage("x");
            Assert.Empty(owner);
        }
        finally
        {
            // Runs even when the assertion fails, so neither the check nor the handler reaches
            // another test.
            StaticEventRegistry.RemoveOrphanCheck(check);
            OwnerGone.RemoveListener(handler);
        }
    }
}
