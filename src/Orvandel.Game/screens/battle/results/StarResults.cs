using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>What the results screen shows, gathered when it shows.</summary>
public sealed class ResultsInput
{
    public CombatResults Results { get; init; } = new();

    public CombatStateContainer.Category Category { get; init; }

    public bool Kingdom { get; init; }

    public KingdomAttackType KingdomAttackType { get; init; }

    /// <summary>Whether the local player's view is the defence.</summary>
    public bool Defensive { get; init; }

    public bool Campaign { get; init; }

    public string AttackerName { get; init; } = string.Empty;

    public string AttackerLevel { get; init; } = string.Empty;

    public string DefenderName { get; init; } = string.Empty;

    public string DefenderLevel { get; init; } = string.Empty;

    /// <summary>The avatars' names, drawn as the profile draws them (the default avatar for none).</summary>
    public string? AttackerAvatar { get; init; }

    public string? DefenderAvatar { get; init; }

    /// <summary>Shown names of the heroes killed, in order of death.</summary>
    public IReadOnlyList<string> KilledHeroes { get; init; } = [];

    /// <summary>Shown names of the attacking squad's heroes, in squad order.</summary>
    public IReadOnlyList<string> SquadHeroes { get; init; } = [];

    /// <summary>The attacker's requirement lines (the two destruction shares and the throne).</summary>
    public IReadOnlyList<string> AttackerRequirements { get; init; } = [];

    /// <summary>The format of a defender line (one hero name in it).</summary>
    public string DefenderFormat { get; init; } = "{0}";

    public string LockedText { get; init; } = ResultsRules.LockedKey;

    public int PlayerLevel { get; init; }

    /// <summary>Below this level the crystal lines stay hidden.</summary>
    public int HideJuicingBelowLevel { get; init; }

    public DailyAccumulators? Today { get; init; }

    public int MaxGold { get; init; } = int.MaxValue;

    public int MaxCrystals { get; init; } = int.MaxValue;

    public int MaxPep { get; init; } = int.MaxValue;

    /// <summary>The results state's rewards when they had already arrived.</summary>
    public IReadOnlyList<Reward>? RewardsAlready { get; init; }

    /// <summary>The service's refusal of the reported results, asked each frame until the rewards come; none while it has not refused.</summary>
    public Func<string?>? Refusal { get; init; }
}

/// <summary>
/// The star panel of the results screen: both sides with their three requirement lines, the outcome, and the rewards
/// the service paid. In full mode a reveal runs on its own clock: the outcome, one star container per side and star,
/// each line lit or dimmed, then (once the service's rewards are in) the outcome's reward lines and the completed
/// screen. In rewards-only mode the rewards show the moment they arrive and complete the screen. A tap skips the
/// reveal to its last tenth, past the idle point it hurries the reward presentation, and on the completed screen it
/// finishes the battle, once. If the service's rewards never come the reveal goes on with the reward lines hidden
/// after <see cref="RewardWaitLimit"/> seconds and says so.
/// </summary>
public sealed class StarResults
{
    public const float RevealLength = 2.4f;
    public const float RewardWaitLimit = 8f;

    static readonly float[] starMoments = [0.6f, 1.1f, 1.6f];
    const float OutcomeMoment = 0.25f;
    const float IdleMoment = 2.0f;

    /// <summary>The banner colours of the player's own side and of the other side.</summary>
    public static readonly Color FriendlyColor = Color.TryParseHtml("#3E8EDE", out var f) ? f : Color.Cyan;
    public static readonly Color EnemyColor = Color.TryParseHtml("#D9534F", out var e) ? e : Color.Red;

    public sealed class Side
    {
        public Side(UiText? name, UiText? level, RequirementWidget[] requirements, UiImage?[] stars, GameObject?[] containers,
            UiImage? avatar = null, UiImage? banner = null, UiImage?[]? tints = null)
        {
            NameText = name;
            LevelText = level;
            Requirements = requirements;
            Stars = new StarDisplayObject(stars);
            Containers = containers;
            Avatar = avatar;
            Banner = banner;
            Tints = tints ?? [];
        }

        public UiImage? Avatar { get; }

        public UiImage? Banner { get; }

        /// <summary>The images tinted with the side's colour (each keeps its own alpha).</summary>
        public UiImage?[] Tints { get; }

        /// <summary>The side's colour on its tints and its banner; the banner keeps the last tint's alpha (the colour's own without tints).</summary>
        public void SetColor(Color color)
        {
            float alpha = color.A;
            foreach (var tint in Tints)
            {
                if (tint == null)
                    continue;
                alpha = tint.Color.A;
                tint.Color = new Color(color.R, color.G, color.B, alpha);
            }

            if (Banner != null)
                Banner.Color = new Color(color.R, color.G, color.B, alpha);
        }

        public UiText? NameText { get; }

        public UiText? LevelText { get; }

        public RequirementWidget[] Requirements { get; }

        public StarDisplayObject Stars { get; }

        /// <summary>The parent object of each requirement line, revealed one by one.</summary>
        public GameObject?[] Containers { get; }

        public int ActiveStars { get; set; }
    }

    public sealed class RewardGroup
    {
        public RewardGroup(CombatReward? crystal, CombatReward? gold, CombatReward? medal, CombatReward? victoryPoint, CombatReward? pep,
            CombatReward? cards = null, CombatReward? crowns = null, CombatReward? dailyMission = null)
        {
            DailyMission = dailyMission;
            Crystal = crystal;
            Gold = gold;
            Medal = medal;
            VictoryPoint = victoryPoint;
            Pep = pep;
            Cards = cards;
            Crowns = crowns;
        }

        /// <summary>The cards a win paid (a campaign level's), all of them on one line.</summary>
        public CombatReward? Cards { get; }

        public CombatReward? Crowns { get; }

        public CombatReward? Crystal { get; }

        public CombatReward? Gold { get; }

        public CombatReward? Medal { get; }

        public CombatReward? VictoryPoint { get; }

        public CombatReward? Pep { get; }

        /// <summary>The daily missions this battle completed, as a count.</summary>
        public CombatReward? DailyMission { get; }

        public IEnumerable<CombatReward> Lines()
        {
            foreach (var line in new[] { Crystal, Gold, Medal, VictoryPoint, Pep, Cards, Crowns, DailyMission })
            {
                if (line != null)
                    yield return line;
            }
        }
    }

    readonly List<Reward> rewardsReceived = [];
    readonly List<string> triggers = [];
    readonly List<string> playedClips = [];
    ResultsInput input = new();
    List<string> heroNames = [], deadHeroes = [];
    float clock;
    int nextStarStep;
    bool outcomeSet, presented, rewardsIn, waitingGaveUp, finished;

    public StarResults(Side attacker, Side defender, RewardGroup win, RewardGroup loss, RewardGroup tie, CombatReward? vault, UiText? status)
    {
        Attacker = attacker;
        Defender = defender;
        WinGroup = win;
        LossGroup = loss;
        TieGroup = tie;
        VaultItem = vault;
        Status = status;
    }

    public Side Attacker { get; }

    public Side Defender { get; }

    public RewardGroup WinGroup { get; }

    public RewardGroup LossGroup { get; }

    public RewardGroup TieGroup { get; }

    public CombatReward? VaultItem { get; }

    public UiText? Status { get; }

    /// <summary>The outcome's headline, set when the reveal announces it.</summary>
    public UiText? OutcomeText { get; set; }

    public bool FullMode { get; private set; }

    public bool CompletedScreenState { get; private set; }

    public bool PastIdle { get; private set; }

    public ResultsOutcome Outcome { get; private set; }

    public IReadOnlyList<string> HeroNames => heroNames;

    public IReadOnlyList<string> DeadHeroes => deadHeroes;

    public IReadOnlyList<Reward> RewardsReceived => rewardsReceived;

    /// <summary>The animation triggers the panel has fired, in order ("ResultWin", "RewardsReceived", "SkipTapped"...).</summary>
    public IReadOnlyList<string> Triggers => triggers;

    /// <summary>The clip a side's outcome plays ("win", "lose", or empty for a tie).</summary>
    public string OutcomeClip { get; private set; } = string.Empty;

    /// <summary>The sounds the reveal played, in order (<see cref="ResultsSounds"/>).</summary>
    public IReadOnlyList<string> PlayedClips => playedClips;

    /// <summary>The daily missions this battle completed, counted from the profile synchronised after it.</summary>
    public int DailyMissionCompleteCount { get; private set; }

    public float Clock => clock;

    /// <summary>Sent when a tap on the completed screen finishes the battle.</summary>
    public event Action? Finished;

    /// <summary>
    /// The outcome is presented and the player may send an emoji with it: after a loss or a tie always, after a win
    /// in an ordinary attack or a kingdom fortress attack (the screen then shows the emoji widget beside it).
    /// </summary>
    public event Action? EmojiOffered;

    public void Show(ResultsInput data)
    {
        input = data ?? throw new ArgumentNullException(nameof(data));
        CompletedScreenState = false;
        PastIdle = false;
        presented = false;
        rewardsIn = false;
        waitingGaveUp = false;
        outcomeSet = false;
        finished = false;
        nextStarStep = 0;
        clock = 0f;
        triggers.Clear();
        rewardsReceived.Clear();
        playedClips.Clear();
        DailyMissionCompleteCount = 0;
        OutcomeClip = string.Empty;
        Outcome = ResultsRules.Outcome(data.Results.AttackerStars, data.Results.DefenderStars);
        (heroNames, deadHeroes) = ResultsRules.HeroLines(data.KilledHeroes, data.SquadHeroes);
        FullMode = ResultsRules.FullMode(data.Category, data.Kingdom, data.KingdomAttackType);

        SetText(OutcomeText, string.Empty);
        SetText(Attacker.NameText, data.AttackerName);
        SetText(Attacker.LevelText, data.AttackerLevel);
        SetText(Defender.NameText, data.DefenderName);
        SetText(Defender.LevelText, data.DefenderLevel);
        ZorvClient.UI.Social.SocialViews.SetAvatar(Attacker.Avatar, data.AttackerAvatar ?? ZorvClient.UI.Social.ProfileRules.DefaultAvatar);
        ZorvClient.UI.Social.SocialViews.SetAvatar(Defender.Avatar, data.DefenderAvatar ?? ZorvClient.UI.Social.ProfileRules.DefaultAvatar);
        SetColors(data.Defensive);
        SetRequirements(Attacker, null, data.AttackerRequirements);
        SetRequirements(Defender, data.DefenderFormat, heroNames);
        Attacker.ActiveStars = 0;
        Defender.ActiveStars = 0;
        foreach (var side in new[] { Attacker, Defender })
        {
            foreach (var container in side.Containers)
                container?.SetActive(!FullMode);
            for (int i = 0; i < side.Stars.StarCount; i++)
                side.Stars.SetOn(i, false);
        }

        if (!FullMode)
            triggers.Add(data.Category == CombatStateContainer.Category.Attack ? "AttackCombatRewardsOnly" : "DefenseCombatRewardsOnly");
        HideAllRewards();
        SetStatus("$TEXT_RESULTS_WAITING");
        if (data.RewardsAlready != null)
            SetRewards(data.RewardsAlready);
    }

    public void Hide()
    {
        triggers.Add("IdleEnd");
        foreach (var side in new[] { Attacker, Defender })
        {
            foreach (var line in side.Requirements)
                line.HideText();
        }
    }

    /// <summary>The player's own side in the friendly colour, the other in the enemy colour.</summary>
    public void SetColors(bool defensive)
    {
        Attacker.SetColor(defensive ? EnemyColor : FriendlyColor);
        Defender.SetColor(defensive ? FriendlyColor : EnemyColor);
    }

    /// <summary>
    /// The profile synchronised after the battle: the daily missions complete in it that were not before count as
    /// completed by this battle (over the missions both profiles list); a presented group shows the new count.
    /// </summary>
    public void OnPlayerProfileUpdated(PlayerProfile? previous, PlayerProfile? current)
    {
        if (previous == null || current == null)
            return;
        int count = 0;
        int n = Math.Min(previous.Missions.Count, current.Missions.Count);
        for (int i = 0; i < n; i++)
        {
            if (current.Missions[i] is { Complete: true } && previous.Missions[i] is not { Complete: true })
                count++;
        }

        DailyMissionCompleteCount = count;
        if (presented)
            ShowDailyMissions(Outcome switch { ResultsOutcome.Win => WinGroup, ResultsOutcome.Lose => LossGroup, _ => TieGroup });
    }

    void ShowDailyMissions(RewardGroup group)
    {
        if (DailyMissionCompleteCount <= 0 || group.DailyMission is not { } line)
            return;
        line.Root.SetActive(true);
        line.SetCountText(DailyMissionCompleteCount);
    }

    void Play(string clip)
    {
        playedClips.Add(clip);
        ResultsSounds.Play(clip);
    }

    /// <summary>The service's rewards arrived (or were there at show).</summary>
    public void SetRewards(IReadOnlyList<Reward> rewards)
    {
        rewardsReceived.Clear();
        rewardsReceived.AddRange(rewards);
        rewardsIn = true;
        triggers.Add("RewardsReceived");
        SetStatus(string.Empty);
        if (!FullMode)
        {
            DisplayRewards();
            CompletedScreenState = !finished;
        }
    }

    /// <summary>Moves the reveal on by <paramref name="seconds"/>, running each step it passes.</summary>
    public void Update(float seconds)
    {
        if (!rewardsIn && !waitingGaveUp && input.Refusal?.Invoke() is { Length: > 0 } reason)
            Refused(reason);
        if (!FullMode || seconds <= 0f)
            return;
        clock += seconds;
        RunSteps();
    }

    void RunSteps()
    {
        if (!outcomeSet && clock >= OutcomeMoment)
        {
            outcomeSet = true;
            triggers.Add(Outcome switch { ResultsOutcome.Win => "ResultWin", ResultsOutcome.Lose => "ResultLose", _ => "ResultTie" });
            SetText(OutcomeText, SurrenderWidget.Localize(OutcomeKey(Outcome, input.Defensive)));
        }

        while (nextStarStep < starMoments.Length && clock >= starMoments[nextStarStep])
        {
            SetStarActive(true);
            SetStarActive(false);
            SetResultAnimation(nextStarStep);
            nextStarStep++;
        }

        if (!PastIdle && clock >= IdleMoment)
        {
            PlayWinLoseClip();
            PastIdle = true;
        }

        if (PastIdle && !presented)
        {
            if (!rewardsIn && clock >= RewardWaitLimit && !waitingGaveUp)
            {
                waitingGaveUp = true;
                SetStatus("$TEXT_RESULTS_NO_REWARDS");
            }

            if ((rewardsIn && clock >= RevealLength) || waitingGaveUp)
                Present();
        }
    }

    /// <summary>
    /// The service refused the results: no rewards will come, so the screen says so with the service's reason and
    /// the next tap (once the reveal is past its idle point) leaves it.
    /// </summary>
    void Refused(string reason)
    {
        waitingGaveUp = true;
        SetText(Status, SurrenderWidget.Localize("$TEXT_RESULTS_NO_REWARDS") + " " + reason);
        if (!FullMode)
            CompletedScreenState = !finished;
        else
            RunSteps();
    }

    void Present()
    {
        presented = true;
        switch (Outcome)
        {
            case ResultsOutcome.Win:
                DisplayRewards();
                PlayRewardAudio();
                CompletedScreenState = !finished;
                break;
            case ResultsOutcome.Lose:
                DisplayMedalsLost();
                CompletedScreenState = !finished;
                break;
            default:
                DisplayTie();
                CompletedScreenState = !finished;
                break;
        }
    }

    /// <summary>The headline's key: the outcome as the local player lived it (a defender's win is the attacker's loss).</summary>
    public static string OutcomeKey(ResultsOutcome outcome, bool defensive) => outcome switch
    {
        ResultsOutcome.Win => defensive ? "$TEXT_RESULTS_DEFEAT" : "$TEXT_RESULTS_VICTORY",
        ResultsOutcome.Lose => defensive ? "$TEXT_RESULTS_VICTORY" : "$TEXT_RESULTS_DEFEAT",
        _ => "$TEXT_RESULTS_TIE",
    };

    /// <summary>Reveals the next requirement container of one side, up to the stars that side earned.</summary>
    public void SetStarActive(bool attackerSide)
    {
        var side = attackerSide ? Attacker : Defender;
        int limit = ResultsRules.StarsToReveal(attackerSide, input.Results.AttackerStars, input.Results.DefenderStars, side.Containers.Length);
        if (side.ActiveStars >= limit)
            return;
        side.Containers[side.ActiveStars]?.SetActive(true);
        side.ActiveStars++;
    }

    /// <summary>Lights or dims star <paramref name="index"/> and its line on both sides.</summary>
    public void SetResultAnimation(int index)
    {
        var r = input.Results;
        bool earned = index switch { 0 => r.AttackerStar1, 1 => r.AttackerStar2, 2 => r.AttackerStar3, _ => false };
        if (earned && !PastIdle)
            Play(ResultsSounds.Stars[index]);
        Light(Attacker, index, earned);
        Light(Defender, index, ResultsRules.DefenderLineOn(index, heroNames, deadHeroes));
    }

    static void Light(Side side, int index, bool on)
    {
        side.Stars.SetOn(index, on);
        if ((uint)index < (uint)side.Requirements.Length)
        {
            side.Requirements[index].ShowText();
            side.Requirements[index].SetTrigger(on ? "TriggerWin" : "TriggerLose");
        }
    }

    void PlayWinLoseClip()
    {
        var r = input.Results;
        if (r.AttackerStars == r.DefenderStars)
            return;
        bool attackerAhead = r.AttackerStars > r.DefenderStars;
        OutcomeClip = attackerAhead != input.Defensive ? "win" : "lose";
        Play(OutcomeClip == "win" ? ResultsSounds.Win : ResultsSounds.Lose);
    }

    /// <summary>The vault's sound, when the win presentation shows a vault line.</summary>
    void PlayRewardAudio()
    {
        if (VaultItem is { Root.ActiveSelf: true })
            Play(ResultsSounds.Reward);
    }

    /// <summary>A tap (or the back key).</summary>
    public void SkipAnim()
    {
        if (CompletedScreenState)
        {
            CompletedScreenState = false;
            finished = true;
            Finished?.Invoke();
            return;
        }

        if (!FullMode)
            return;
        if (PastIdle)
        {
            triggers.Add("SkipTapped");
            if (rewardsIn && !presented)
                Present();
            return;
        }

        float skipTo = 0.9f * RevealLength;
        if (clock < skipTo)
        {
            clock = skipTo;
            RunSteps();
        }
    }

    void HideAllRewards()
    {
        foreach (var group in new[] { WinGroup, LossGroup, TieGroup })
        {
            foreach (var line in group.Lines())
                line.Root.SetActive(false);
        }

        VaultItem?.Root.SetActive(false);
    }

    static void Put(CombatReward? line, Reward reward)
    {
        if (line == null)
            return;
        line.Root.SetActive(true);
        line.SetReward(reward);
    }

    /// <summary>The win presentation (and the rewards-only one): each reward on its group line, then the day's limits.</summary>
    public void DisplayRewards()
    {
        HideAllRewards();
        var g = WinGroup;
        var cards = 0;
        foreach (var reward in rewardsReceived)
        {
            switch ((RewardType)reward.Type)
            {
                case RewardType.Card: cards += Math.Max(0, reward.Count); break;
                case RewardType.Crowns: Put(g.Crowns, reward); break;
                case RewardType.Gold: Put(g.Gold, reward); break;
                case RewardType.Crystals: Put(g.Crystal, reward); break;
                case RewardType.Medals: Put(g.Medal, reward); break;
                case RewardType.VictoryPoints: Put(g.VictoryPoint, reward); break;
                case RewardType.PEP: Put(g.Pep, reward); break;
                case RewardType.Vault:
                case RewardType.UnlockedVault: Put(VaultItem, reward); break;
            }
        }

        // Every card the win paid (a campaign level's announced cards, its random ones) on the one line.
        if (cards > 0)
            Put(g.Cards, new Reward { Type = (int)RewardType.Card, Count = cards });
        ShowDailyMissions(g);

        if (input.Today != null)
        {
            var limits = ResultsRules.LimitsReached(input.Today, input.MaxGold, input.MaxCrystals, input.MaxPep);
            bool containerTest = !input.Kingdom || input.KingdomAttackType == KingdomAttackType.Fortress;
            if (limits.Gold)
                Limit(g.Gold, containerTest, !input.Campaign);
            if (limits.Crystals)
                Limit(g.Crystal, containerTest, true);
            if (limits.Pep && !input.Campaign)
                Limit(g.Pep, containerTest, true);
        }

        bool fullLoop = ResultsRules.FullMode(input.Category, input.Kingdom, input.KingdomAttackType);
        if (fullLoop)
            EmojiOffered?.Invoke();
        // A campaign level's crystals were announced on its map: they are shown at every level.
        if ((fullLoop || input.Category != CombatStateContainer.Category.Attack) && input.PlayerLevel < input.HideJuicingBelowLevel && !input.Campaign)
            g.Crystal?.Root.SetActive(false);
    }

    static void Limit(CombatReward? line, bool showContainer, bool replaceText)
    {
        if (line == null)
            return;
        if (showContainer)
            line.Root.SetActive(true);
        if (replaceText)
            line.SetDailyRaidLimitText();
    }

    /// <summary>The loss presentation: the gold, medals and crystals the battle cost or paid.</summary>
    public void DisplayMedalsLost()
    {
        DisplayGroup(LossGroup);
        EmojiOffered?.Invoke();
    }

    /// <summary>The tie presentation.</summary>
    public void DisplayTie()
    {
        DisplayGroup(TieGroup);
        EmojiOffered?.Invoke();
    }

    void DisplayGroup(RewardGroup g)
    {
        HideAllRewards();
        ShowDailyMissions(g);
        foreach (var reward in rewardsReceived)
        {
            switch ((RewardType)reward.Type)
            {
                case RewardType.Gold: Put(g.Gold, reward); break;
                case RewardType.Medals: Put(g.Medal, reward); break;
                case RewardType.Crystals: Put(g.Crystal, reward); break;
            }
        }

        if (input.PlayerLevel < input.HideJuicingBelowLevel)
            g.Crystal?.Root.SetActive(false);
    }

    void SetRequirements(Side side, string? format, IReadOnlyList<string> texts)
    {
        var lines = ResultsRules.RequirementTexts(format, texts, side.Requirements.Length, input.LockedText);
        for (int i = 0; i < lines.Length; i++)
        {
            side.Requirements[i].SetText(lines[i]);
            side.Requirements[i].ShowText();
        }
    }

    void SetStatus(string key) => SetText(Status, key.Length == 0 ? string.Empty : SurrenderWidget.Localize(key));

    static void SetText(UiText? text, string value)
    {
        if (text != null)
            text.Text = value;
    }
}
