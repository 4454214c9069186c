/*
 * Binds a won reward and its world object to a 2D view and keeps the two aligned. SetData is the
 * entry point: it gathers the template's nodes, clears what the last reward left, writes the texts
 * and, for a card, has BindCard compute the progress bar. Setting State to Present starts the
 * bar's clock. OnLateUpdate then advances the two time-driven values, the world offset and the bar
 * fill, before FollowWorld fits the rectangle to the projected boxes. Juicing is applied after
 * binding, by setting JuicedCount and then calling UpdateBaseCountWithJuicingCount.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// The on-screen half of a reward thrown out of a vault: name, count, rarity, juiced count, the mark of a card the
/// player did not have, and for a card its level and copies towards the next level (a bar that starts at the copies
/// held and fills with the copies won). It covers its world reward's box as the main camera projects it, and plays
/// the world reward's motions (<see cref="State"/>, <see cref="AnimationFinished"/>).
/// </summary>
public sealed class VaultReward : Component
{
    public const string ParentName = "worldVaultRewardParent";
    public const string CardLevelKey = "$VAULT_REWARD_CARD_LEVEL";
    public const string CardProgressKey = "$VAULT_REWARD_CARD_PROGRESS";
    public const string MaxLevelKey = "$TEXT_MAXLEVEL";
    public const string CrownsKey = "$VAULT_REWARD_CROWNS";
    public const string GoldKey = "$VAULT_REWARD_GOLD";
    public const string RarityFormat = "$RARITY_{0}";
    public const float FillSeconds = 1.5f;

    FluidText? nameText, countText, rarityText, juicedText, levelText, progressText;
    GameObject? newIndicator, topScore, progressBar, upgradeBanner;
    FluidImage? progressFill;
    /// <summary>
    /// Doubles as the mark that Gather has run, so clearing it makes the next SetData look the
    /// nodes up again.
    /// </summary>
    RectTransform? rect;
    (Vector3 From, Vector3 To, float Duration, float Elapsed)? offsetTween;
    /// <summary>
    /// Seconds since the bar began to fill; a negative value means no fill is running.
    /// </summary>
    float fillElapsed = -1f;

    public Reward? Reward { get; private set; }

    public WorldVaultReward? WorldReward { get; private set; }

    /// <summary>
    /// SetData resets this to 0. Setting it changes no text or bar until
    /// UpdateBaseCountWithJuicingCount runs.
    /// </summary>
    public int JuicedCount { get; set; }

    /// <summary>The card's copies towards its next level (for a card reward).</summary>
    public VaultRewardRules.CardProgress? Progress { get; private set; }

    /// <summary>The bar's fill now.</summary>
    public float Fill => progressFill?.Image.FillAmount ?? 0f;

    public string NameText => nameText?.InputText ?? "";

    public string CountText => countText?.InputText ?? "";

    public string JuicedText => juicedText?.InputText ?? "";

    public string ProgressText => progressText?.InputText ?? "";

    public bool IsNew => newIndicator is { ActiveSelf: true };

    public VaultRewardState State
    {
        get => WorldReward?.State ?? VaultRewardState.Reveal;
        set
        {
            if (WorldReward != null)
                WorldReward.State = value;
            // Present starts the bar even without a world reward; other states leave a running
            // fill alone.
            if (value == VaultRewardState.Present)
                StartTimedFill();
        }
    }

    /// <summary>The world reward has played its state to the end (true without one); true jumps it to its end.</summary>
    public bool AnimationFinished
    {
        get => WorldReward?.AnimationFinished ?? true;
        set
        {
            if (WorldReward != null)
                WorldReward.AnimationFinished = value;
        }
    }

    void Gather()
    {
        if (rect != null)
            return;
        rect = GameObject.GetComponent<RectTransform>();
        // A copy of the rewards screen's "VaultRewardTemplate".
        var layout = new VaultRewardsScreenLayout.VaultRewardTemplatePart(GameObject);
        nameText = Text(layout.Name?.GameObject);
        countText = Text(layout.Count?.GameObject);
        rarityText = Text(layout.Rarity?.GameObject);
        juicedText = Text(layout.Juiced?.GameObject);
        levelText = Text(layout.Level?.GameObject);
        progressBar = layout.Progress?.GameObject;
        // The label and the fill are bound only when the bar's own node exists, so progressFill
        // being null also covers a template without a bar.
        progressText = progressBar != null ? Text(layout.ProgressLabel?.GameObject) : null;
        progressFill = progressBar != null && layout.Fill is { } f ? f.GameObject.GetComponent<FluidImage>() ?? f.GameObject.AddComponent<FluidImage>() : null;
        newIndicator = layout.New?.GameObject;
        topScore = layout.TopScore?.GameObject;
        upgradeBanner = layout.UpgradeBanner?.GameObject;
    }

    /// <summary>
    /// Adds the text component when the node lacks one, so null comes back only for a missing node.
    /// </summary>
    static FluidText? Text(GameObject? node) => node != null ? node.GetComponent<FluidText>() ?? node.AddComponent<FluidText>() : null;

    static void Set(FluidText? text, string value)
    {
        if (text != null && text.InputText != value)
            text.Text = value;
    }

    /// <summary>
    /// Without a string table the bare key is shown and the arguments are dropped.
    /// </summary>
    static string Format(string key, params object[] args) => StringTableComponent.Instance?.LocalizeFormat(key, args) ?? key;

    /// <summary>Binds the view to a reward and its world object (none and none unbinds it).</summary>
    public void SetData(Reward? reward, WorldVaultReward? world, bool seasonTopReward, int contextualData)
    {
        // Must come first: until the nodes are gathered, the resets below act on null fields and
        // do nothing.
        Gather();
        Reward = reward;
        WorldReward = world;
        JuicedCount = 0;
        Progress = null;
        offsetTween = null;
        fillElapsed = -1f;
        newIndicator?.SetActive(false);
        rarityText?.GameObject.SetActive(false);
        topScore?.SetActive(false);
        progressBar?.SetActive(false);
        upgradeBanner?.SetActive(false);
        Set(nameText, "");
        Set(rarityText, "");
        Set(juicedText, "");
        Set(levelText, "");
        if (reward == null)
        {
            Set(countText, "");
            return;
        }

        // Goes through the setter, so WorldReward has to be assigned before this. It puts the
        // newly bound world object back to its first state.
        State = VaultRewardState.Reveal;
        Set(countText, "x" + reward.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Types not listed here keep the empty name set above and show only their count.
        switch (reward.Type)
        {
            case VaultRewardRules.RewardCard:
                BindCard(reward);
                if (seasonTopReward)
                    topScore?.SetActive(IsSeasonTopReward(reward.TypeId, contextualData));
                break;
            case VaultRewardRules.RewardCrowns:
                Set(nameText, CrownsKey);
                break;
            case VaultRewardRules.RewardGold:
                Set(nameText, GoldKey);
                break;
        }

        FollowWorld();
    }

    /// <summary>Whether the card is the top reward of the season and rank a season vault's contextual data names, for the player's league.</summary>
    static bool IsSeasonTopReward(int cardId, int contextualData)
    {
        // The packed value splits into two halves: 0x0003000C gives rank 3 and season id 12.
        var (rank, seasonId) = VaultRewardRules.SeasonPlacing(contextualData);
        var season = BrenkCommon.Core.GameComponentFactory.Instance.GetComponent<ZorvCore.Seasons.SeasonDataComponent>()?.GetSeasonFromId(seasonId);
        // Without a profile the league counts as 0; a season that is not found gives false.
        return VaultRewardRules.IsSeasonTopReward(season, LocalPlayer.Instance?.Profile?.LeagueLevel ?? 0, rank, cardId);
    }

    public bool IsTopReward => topScore is { ActiveSelf: true };

    void BindCard(Reward reward)
    {
        var cards = CardSimDataFacade.Instance;

        var row = cards.GetIndex(reward.TypeId);
        // A card id unknown to the card data leaves the view as SetData cleared it, with only the
        // count showing and Progress null, so no fill can start.
        if (row < 0)
            return;
        var render = CardRenderingDataFacade.Instance;
        // The display data is read with the card data's row number, so the row is checked against
        // its length first.
        if (row < render.Count)
            Set(nameText, render.GetDisplayNameStringToken(row));

        var rarity = cards.GetRarity(row);
        rarityText?.GameObject.SetActive(true);
        Set(rarityText, string.Format(System.Globalization.CultureInfo.InvariantCulture, RarityFormat, rarity.ToString().ToUpperInvariant()));
        var profile = LocalPlayer.Instance?.Profile;
        var owned = profile?.GetPlayerCard(reward.TypeId);
        // No profile gives no owned card either, so the mark also shows then.
        newIndicator?.SetActive(owned == null);

        var progression = CardProgressionDataFacade.Instance;

        // Won copies are added on top of the owned ones, so the profile must not hold them yet or
        // they count twice. With 3 held, 4 won and 10 needed, the bar runs from 0.3 to 0.7 and the
        // banner stays off.
        var progress = VaultRewardRules.Progress(progression, rarity, owned, reward.Count);
        Progress = progress;
        Set(levelText, Format(CardLevelKey, progress.Level));
        progressBar?.SetActive(true);
        if (progress.MaxLevel)
        {
            Set(progressText, MaxLevelKey);
        }
        else
        {
            var (have, need) = progress.Copies;
            Set(progressText, Format(CardProgressKey, have, need));
            upgradeBanner?.SetActive(progress.Banner);
        }

        if (progressFill != null)
        {
            progressFill.Image.FillAmount = progress.StartFill;
            // Restores the colour on every bind, because a reused view may still be green from a
            // bar that filled up.
            progressFill.Image.Color = Color.TryParseHtml("#3E7BE0", out var blue) ? blue : Color.White;
        }
    }

    /// <summary>The bar fills from the copies held to held + won over 1.5 s; reaching the next level turns it green.</summary>
    public void StartTimedFill()
    {
        if (Progress is not { } progress || progressFill == null)
            return;
        if (progress.MaxLevel)
        {
            progressFill.Image.FillAmount = 1f;
            return;
        }

        // Only resets the clock; OnLateUpdate does the filling.
        fillElapsed = 0f;
    }

    /// <summary>The card reveal this view plays, of <see cref="VaultSounds.RevealCards"/> (wrapping round).</summary>
    public int SoundCardIndex { get; private set; }

    /// <summary>
    /// The unsigned remainder keeps the result within the list for negative input too. With 4
    /// clips, index 5 would give 1.
    /// </summary>
    public void SetSoundCardIndex(int index) => SoundCardIndex = (int)((uint)index % (uint)VaultSounds.RevealCards.Count);

    /// <summary>The reveal sound of its reward: gold's, its card reveal, nothing for other rewards.</summary>
    public void PlayRevealClip()
    {
        if (Reward != null)
            VaultSounds.Play(VaultSounds.RevealClip(Reward.Type, SoundCardIndex));
    }

    /// <summary>The count with the juiced copies ("x{0}") and the juiced text ("+{0}").</summary>
    public void UpdateBaseCountWithJuicingCount()
    {
        if (Reward == null)
            return;
        // Built from the reward's own count, not from the text shown.
        Set(countText, "x" + (Reward.Count + JuicedCount).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(juicedText, "+" + JuicedCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Progress is { MaxLevel: false } progress && progressFill != null)
        {
            // The extra is added to the stored Reward, so call this once per binding. With 3 held,
            // 4 won, 10 needed and 3 juiced, Reward becomes 7 and EndFill rises from 0.7 to 1,
            // which makes Fills true.
            Progress = progress with { Reward = progress.Reward + JuicedCount, EndFill = Math.Clamp((progress.Held + progress.Reward + JuicedCount) / (float)Math.Max(progress.CardsToLevel, 1), 0f, 1f) };
            var (have, need) = Progress.Value.Copies;
            Set(progressText, Format(CardProgressKey, have, need));
            // Starts the bar again from StartFill, towards the raised end.
            fillElapsed = 0f;
        }
    }

    /// <summary>Moves the world reward to <paramref name="offset"/> from its place over <paramref name="seconds"/>, cubic ease-out.</summary>
    public void SetWorldOffset(Vector3 offset, float seconds)
    {
        if (WorldReward?.Transform.Parent is not { } parent)
            return;
        // The offset is the parent's final local position, not an amount added to the present one.
        // The minimum duration keeps the division by it valid when seconds is 0 or negative.
        offsetTween = (parent.LocalPosition, offset, Math.Max(seconds, 1e-4f), 0f);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // A move still pending on enabling is not resumed: the parent is put where the elapsed
        // time had brought it, and the tween is dropped.
        if (offsetTween is { } t && WorldReward?.Transform.Parent is { } parent)
            parent.LocalPosition = t.From + (t.To - t.From) * Ease(t.Elapsed / t.Duration);
        offsetTween = null;
    }

    static float Ease(float t)
    {
        // Clamping holds the end position when a frame overshoots the duration. Halfway through, 1
        // − 0.5³ gives 0.875 of the path.
        t = Math.Clamp(t, 0f, 1f);
        return 1f - MathF.Pow(1f - t, 3f);
    }

    protected override void OnLateUpdate()
    {
        var dt = Time.DeltaTime;
        if (offsetTween is { } t && WorldReward?.Transform.Parent is { } parent)
        {
            var elapsed = t.Elapsed + dt;
            parent.LocalPosition = t.From + (t.To - t.From) * Ease(elapsed / t.Duration);
            offsetTween = elapsed >= t.Duration ? null : t with { Elapsed = elapsed };
        }

        if (fillElapsed >= 0f && Progress is { } progress && progressFill != null)
        {
            fillElapsed += dt;
            var k = Math.Clamp(fillElapsed / FillSeconds, 0f, 1f);
            // Quartic ease in and out: 0.25 gives about 0.03, 0.75 about 0.97, and both branches
            // meet at 0.5.
            var eased = k < 0.5f ? 8f * k * k * k * k : 1f - MathF.Pow(-2f * k + 2f, 4f) / 2f;
            progressFill.Image.FillAmount = progress.StartFill + (progress.EndFill - progress.StartFill) * eased;
            if (k >= 1f)
            {
                fillElapsed = -1f;
                if (progress.Fills)
                {
                    progressFill.Image.Color = new Color(0f, 1f, 0f, 1f);
                    // BindCard shows the banner only if the copies sufficed at binding; this also
                    // covers a level reached through juicing.
                    upgradeBanner?.SetActive(true);
                    // The card itself bursts and shows its upgrade arrow.
                    WorldReward?.GetComponent<WorldVaultCard>()?.ShowFull();
                }
            }
        }

        // Runs after the offset has moved the parent, so the view matches the world position of
        // the same frame.
        FollowWorld();
    }

    /// <summary>Covers the world reward's box as the main camera sees it (not while it shakes).</summary>
    void FollowWorld()
    {
        if (rect == null || WorldReward is not { } world || world.State == VaultRewardState.Shake || Camera.Main is not { } camera)
            return;
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        var any = false;
        foreach (var box in world.GameObject.GetComponentsInChildren<BoxRenderer>())
        {
            var b = box.LocalBounds;
            for (var i = 0; i < 8; i++)
            {
                // The three low bits of i pick minimum or maximum per axis, which visits all eight
                // corners; i = 5 takes Max.X, Min.Y, Max.Z.
                var corner = new Vector3(
                    (i & 1) == 0 ? b.Min.X : b.Max.X,
                    (i & 2) == 0 ? b.Min.Y : b.Max.Y,
                    (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var v = camera.WorldToViewportPoint(box.Transform.TransformPoint(corner));
                // A corner at or behind the camera plane has no usable projection and would
                // distort the bounds.
                if (v.Z <= 0f)
                    continue;
                any = true;
                min = new Vector2(MathF.Min(min.X, v.X), MathF.Min(min.Y, v.Y));
                max = new Vector2(MathF.Max(max.X, v.X), MathF.Max(max.Y, v.Y));
            }
        }

        // With no corner in front of the camera, the rectangle keeps its last place instead of
        // taking the float extremes.
        if (!any)
            return;
        // Viewport coordinates serve directly as anchors, so the parent rectangle has to span the
        // camera's view. Size delta and position are zeroed below so that the anchors alone set
        // the box.
        if (rect.AnchorMin != min)
            rect.AnchorMin = min;
        if (rect.AnchorMax != max)
            rect.AnchorMax = max;
        if (rect.SizeDelta != Vector2.Zero)
            rect.SizeDelta = Vector2.Zero;
        if (rect.AnchoredPosition != Vector2.Zero)
            rect.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // A copy must bind to its own nodes and not drive those of its source; with rect null, its
        // first SetData gathers them.
        nameText = countText = rarityText = juicedText = levelText = progressText = null;
        newIndicator = topScore = progressBar = upgradeBanner = null;
        progressFill = null;
        rect = null;
        Reward = null;
        WorldReward = null;
        offsetTween = null;
        fillElapsed = -1f;
    }
}
