using System.Globalization;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvClient.UI.Layouts;
using ZorvCore;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The attack-mode screen's kingdom objectives panel: in a battle from the kingdom map against a camp or a crystal
/// cave it counts the objectives destroyed out of those there were ("1/4"); against a gatekeeper it shows the boss's
/// health as text ("12,500/20,000") and as a bar, and the damage dealt to it. Against a player's fortress, another
/// kind of target or outside the kingdom map every group stays hidden.
/// </summary>
public sealed class KingdomsAttackUIInfo : Component, ZorvClient.UI.IAttackScreenPanel
{
    public const string TemplateName = "KingdomsAttackUIInfo";

    GameObject? goldResourceGroup, crystalResourceGroup, bossResourceGroup, playerBossDamage;
    UiText? goldObjectiveCount, crystalObjectiveCount, bossHealth, playerBossDamageText;
    UiImage? bossHealthBar;
    int numStartingObjectives;
    int startingBossHealth;
    int lastBossHealth;

    /// <summary>Where the objectives are read; the running simulation unless set.</summary>
    public IKingdomObjectives Objectives { get; set; } = SimulationObjectives.Instance;

    /// <summary>The kind of kingdom target and whether the battle belongs to the kingdom map; the kingdoms container's unless set.</summary>
    public Func<(KingdomAttackType Type, bool InKingdoms)> Target { get; set; } = () =>
        KingdomsStateContainer.Instance is { } k ? (k.AttackType, k.IsInKingdoms) : (KingdomAttackType.None, false);

    public GameObject? GoldGroup => goldResourceGroup;

    public GameObject? CrystalGroup => crystalResourceGroup;

    public GameObject? BossGroup => bossResourceGroup;

    public GameObject? BossDamage => playerBossDamage;

    public UiText? GoldCount => goldObjectiveCount;

    public UiText? CrystalCount => crystalObjectiveCount;

    public UiText? BossHealthText => bossHealth;

    public UiImage? BossHealthBar => bossHealthBar;

    public UiText? BossDamageText => playerBossDamageText;

    public int LastBossHealth => lastBossHealth;

    /// <summary>Puts the panel's template under <paramref name="parent"/> once; a second call finds the first.</summary>
    public static KingdomsAttackUIInfo? AttachTo(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The widget's object is made below, not by the parent's layout: its component finds it again.
        if (parent.GetComponentInChildren<KingdomsAttackUIInfo>(includeInactive: true) is { } existing)
            return existing;
        var view = parent.Scene.Engine.Ui.Views.Instantiate(TemplateName, parent.Transform);
        if (view == null)
            return null;
        view.Name = TemplateName;
        return view.AddComponent<KingdomsAttackUIInfo>();
    }

    protected override void OnCreated()
    {
        var layout = new KingdomsAttackUIInfoLayout(GameObject);
        goldResourceGroup = layout.GoldResourceGroup?.GameObject;
        crystalResourceGroup = layout.CrystalResourceGroup?.GameObject;
        bossResourceGroup = layout.BossResourceGroup?.GameObject;
        playerBossDamage = layout.PlayerBossDamage?.GameObject;
        goldObjectiveCount = layout.GoldResourceGroupCount;
        crystalObjectiveCount = layout.CrystalResourceGroupCount;
        bossHealth = layout.Health;
        bossHealthBar = layout.HealthFill;
        playerBossDamageText = layout.Damage;
        DisableAllKingdomsGroups();
    }

    /// <summary>
    /// What the attack-mode screen does each time it is pushed: every group hidden, then the one of the target shown
    /// for a battle from the kingdom map that is not against a fortress.
    /// </summary>
    public void OnScreenPushed()
    {
        DisableAllKingdomsGroups();
        var (type, inKingdoms) = Target();
        if (!inKingdoms || type == KingdomAttackType.Fortress)
            return;
        switch (type)
        {
            case KingdomAttackType.Camp:
                EnableGoldGroup();
                break;
            case KingdomAttackType.CrystalCave:
                EnableCrystalGroup();
                break;
            case KingdomAttackType.GateKeeper:
                EnableGateKeeperGroup();
                break;
        }
    }

    public void DisableAllKingdomsGroups()
    {
        goldResourceGroup?.SetActive(false);
        crystalResourceGroup?.SetActive(false);
        bossResourceGroup?.SetActive(false);
        playerBossDamage?.SetActive(false);
    }

    public void EnableGoldGroup() => EnableCount(goldResourceGroup, goldObjectiveCount);

    public void EnableCrystalGroup() => EnableCount(crystalResourceGroup, crystalObjectiveCount);

    void EnableCount(GameObject? group, UiText? count)
    {
        group?.SetActive(true);
        numStartingObjectives = Objectives.TargetableObjectives;
        if (count != null)
            count.Text = "0/" + numStartingObjectives.ToString(CultureInfo.InvariantCulture);
    }

    public void EnableGateKeeperGroup()
    {
        bossResourceGroup?.SetActive(true);
        startingBossHealth = lastBossHealth = Objectives.Boss?.Health ?? 0;
        playerBossDamage?.SetActive(true);
    }

    protected override void OnUpdate() => Refresh();

    /// <summary>The per-frame update: the shown group follows the battle.</summary>
    public void Refresh()
    {
        var (type, inKingdoms) = Target();
        if (!inKingdoms || type == KingdomAttackType.Fortress)
            return;
        switch (type)
        {
            case KingdomAttackType.Camp:
            case KingdomAttackType.CrystalCave:
                var count = type == KingdomAttackType.Camp ? goldObjectiveCount : crystalObjectiveCount;
                var destroyed = numStartingObjectives - Objectives.TargetableObjectives;
                var text = destroyed.ToString(CultureInfo.InvariantCulture) + "/" + numStartingObjectives.ToString(CultureInfo.InvariantCulture);
                if (count != null && count.Text != text)
                    count.Text = text;
                break;
            case KingdomAttackType.GateKeeper:
                var (h, m) = Objectives.Boss ?? (0, 0);
                if (h == lastBossHealth && bossHealth != null && bossHealth.Text.Length > 0)
                    return;
                lastBossHealth = h;
                if (bossHealth != null)
                    bossHealth.Text = string.Format(CultureInfo.InvariantCulture, "{0:N0}/{1:N0}", h, m);
                if (bossHealthBar != null && m != 0)
                    bossHealthBar.FillAmount = (float)h / m;
                if (playerBossDamageText != null)
                    playerBossDamageText.Text = (startingBossHealth - h).ToString(CultureInfo.InvariantCulture);
                break;
        }
    }
}
