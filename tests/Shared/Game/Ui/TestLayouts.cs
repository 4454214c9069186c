using BrenkCommon.Client.UI;
using Orvandel.Engine;

namespace Orvandel.Game.Tests.Ui;

/// <summary>A layout that writes each hook it runs into a shared journal and answers the back key as told.</summary>
public class JournalLayout : FluidLayout
{
    public List<string>? Journal { get; set; }

    public bool TakesBackKey { get; set; }

    public int BackKeyOffers { get; private set; }

    void Note(string what) => Journal?.Add($"{GameObject.Name}.{what}");

    protected override void OnShowBegin() => Note("ShowBegin");

    protected override void OnShowEnd() => Note("ShowEnd");

    protected override void OnHideBegin() => Note("HideBegin");

    protected override void OnHideEnd() => Note("HideEnd");

    protected override void OnPush() => Note("Push");

    protected override void OnPop() => Note("Pop");

    protected override void OnRemoved() => Note("Removed");

    protected override bool OnBackButtonPressed()
    {
        BackKeyOffers++;
        Note("Back");
        return TakesBackKey;
    }

    /// <summary>A loose layout of this kind on an object of its own (not loaded by a menu).</summary>
    public static T Make<T>(string name, FluidLayoutTransitionType transition = FluidLayoutTransitionType.None, List<string>? journal = null)
        where T : JournalLayout, new()
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var layout = go.AddComponent<T>()!;
        layout.TransitionType = transition;
        layout.Journal = journal;
        return layout;
    }
}

public sealed class OtherLayout : JournalLayout
{
}
