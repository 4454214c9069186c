/*
 * Plays one scripted vault scene inside the running game and then reports where on the screen its
 * parts should be. A single component advances a small state machine from its per-frame update:
 * each call checks that the wanted screen is up, takes at most one step and otherwise returns to
 * try again next frame. The popup scene works on a vault placed in the local profile, while the
 * two opening scenes share one path through purchase, unlock and the rewards screen, and part only
 * in where they stop. Service callbacks move the same step counter as the frame update. Both paths
 * finish in the same write, whose flag ends all further work.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// The window smoke run's vault scenes, from the home screen, chosen by the game argument <see cref="Option"/>:
/// "popup" shows the information popup beside a locked raid vault of the tray (a vault of the game's own profile
/// only; the service is not asked); "reveal" buys a wooden vault with gold, unlocks it for crowns and opens it,
/// stopping at its second reward; "results" opens such a vault (or the one the home screen already shows) to its
/// final results, which completes it with the service. Once the scene has settled it writes where the screenshot
/// must show its parts to the file named by <see cref="ProbesOption"/>.
/// </summary>
public sealed class VaultShowcase : Component
{
    public const string Option = "--vault-showcase";
    public const string ProbesOption = "--vault-probes";
    public const string WoodenProduct = "soft_vault_wooden";
    const int SettleFrames = 45;

    string mode = "";
    /// <summary>
    /// Position in the running scene. For the popup: 0 places the vault, 1 clicks it, 2 waits for
    /// the window. For the openings: 0 buys, 1 waits on the service, 2 brings up the rewards
    /// screen, 3 clicks through it.
    /// </summary>
    int step;
    int settled;
    bool asked;
    /// <summary>
    /// Ends the scene, whether the probes went out or the service refused a request; after a
    /// refusal no probes file is written.
    /// </summary>
    bool written;

    static VaultShowcase? live;

    /// <summary>
    /// A static outlives the game object it points to, so a reset action is registered that drops
    /// the reference.
    /// </summary>
    static VaultShowcase() => ProcessState.Register(static () => live = null);

    /// <summary>Starts the showcase (once, on an object of its own that outlives the screens) when the argument names a scene.</summary>
    public static void AttachTo(GameObject home)
    {
        // A destroyed showcase does not count as live, so a new one can be started after it. A
        // missing or empty scene name starts nothing.
        if (live is { IsDestroyed: false } || !LaunchArguments.TryGetOption(Option, out var scene) || scene.Length == 0)
            return;
        live = new GameObject("VaultShowcase").AddComponent<VaultShowcase>()!;
        live.mode = scene;
    }

    static GameMenu? Menu => GameMenu.Instance;

    static FluidLayout? Top => Menu?.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout;

    protected override void OnUpdate()
    {
        if (written || Menu is not { } menu)
            return;
        switch (mode)
        {
            case "popup":
                Popup(menu);
                break;
            case "reveal" or "results":
                Opening(menu);
                break;
        }
    }

    void Popup(GameMenu menu)
    {
        if (step == 0)
        {
            if (Top is not YourFortressScreen { IsInShownState: true } home || LocalPlayer.Instance?.Profile is not { } profile)
                return;
            // The tier picks the row the unlock time is read from; if the tier has no row (a
            // negative index), 3600 is used instead.
            var tier = 2;
            var index = VaultSimDataFacade.Instance.GetIndex(tier);
            var vault = new Vault
            {
                Id = "showcase", Type = (int)VaultType.Raid, Tier = tier, State = (int)VaultState.Locked, Slot = 0,
                PlayerLeagueLevel = profile.LeagueLevel, UnlockDuration = index >= 0 ? VaultSimDataFacade.Instance.GetUnlockTime(index, profile.LeagueLevel) : 3600,
            };
            // Clears the raid vault in slot 0 first, so that the slot does not hold two vaults
            // once the new one is added.
            profile.Vaults.RemoveAll(v => v is { Type: (int)VaultType.Raid, Slot: 0 });
            profile.Vaults.Add(vault);
            home.RefreshVaults(profile);
            step = 1;
            return;
        }

        if (step == 1)
        {
            // The slot is found again by the id given in the step before, and clicked only once
            // the home screen lists it.
            if (Top is not YourFortressScreen home || home.DisplayVaults.FirstOrDefault(v => v.Vault?.Id == "showcase") is not { } slot)
                return;
            slot.OnClicked();
            step = 2;
            return;
        }

        // The counter stands after the window test, so only frames with the window shown count.
        // Frames 1 to 44 return here and the 45th goes on to probe.
        if (menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout is not VaultQueryWidget { IsWindowShown: true } popup || ++settled < SettleFrames)
            return;
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        Probe(list, "popup window", popup.Window?.GameObject, 0.06f, Hex("#2B3550"), 30, 0.3f);
        Probe(list, "unlock now button", popup.CrownButton?.GameObject, 0.12f, Hex("#33CC4D"), 40, 0.3f);
        Probe(list, "start unlocking button", popup.UnlockButton?.GameObject, 0.12f, Hex("#3E5C9A"), 40, 0.3f);
        Probe(list, "popup title", popup.Window?.GameObject.FindDescendant("Title"), 0.2f, Hex("#F2B705"), 70, 0.01f);
        Write(list);
    }

    void Opening(GameMenu menu)
    {
        switch (step)
        {
            case 0:
                // With a rewards screen already up there is nothing to buy, so the purchase and
                // unlock are passed over.
                if (Top is VaultRewardsScreen)
                {
                    step = 3;
                    return;
                }

                if (Top is not YourFortressScreen { IsInShownState: true } || BackendManager.Instance?.Communicator is not { } communicator || asked)
                    return;
                asked = true;
                communicator.PurchaseWithSoftCurrency(WoodenProduct, bought =>
                {
                    if (bought.BaseResponse.HasErrors)
                    {
                        Log.Error("vault showcase: the wooden vault could not be bought");
                        written = true;
                        return;
                    }

                    // Takes the last store vault in the profile's list. Step 2 searches the same
                    // way, so both must keep the same rule to act on the same vault.
                    var vault = LocalPlayer.Instance?.Profile?.Vaults?.LastOrDefault(v => v is { Type: (int)VaultType.Store });
                    if (vault?.Id is not { } id)
                        return;
                    // A bought vault comes unlocked; one that does not is unlocked here first.
                    if (vault.State == (int)VaultState.Unlocked)
                    {
                        step = 2;
                        return;
                    }

                    communicator.EarlyUnlockVault(id, unlocked =>
                    {
                        if (unlocked.BaseResponse.HasErrors)
                        {
                            Log.Error("vault showcase: the wooden vault could not be unlocked");
                            written = true;
                            return;
                        }

                        step = 2;
                    });
                });
                // No case handles step 1, so frames pass idly until a callback sets step 2.
                step = 1;
                return;
            case 2:
                // The purchase may already have shown the vault's screen; else it opens from the profile.
                if (Top is not VaultRewardsScreen)
                {
                    // Without a vault the step stays at 2, and the search is repeated next frame.
                    var vault = LocalPlayer.Instance?.Profile?.Vaults?.LastOrDefault(v => v is { Type: (int)VaultType.Store });
                    if (vault == null)
                        return;
                    var screen = menu.GetLayout<VaultRewardsScreen>();
                    screen.SetData(vault);
                    menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
                }

                step = 3;
                return;
            case 3:
                if (Top is not VaultRewardsScreen rewards)
                    return;
                Drive(rewards);
                return;
        }
    }

    void Drive(VaultRewardsScreen screen)
    {
        var target = mode == "reveal" ? VaultRewardsScreen.State.RevealRewards : VaultRewardsScreen.State.ShowFinalResults;
        // Neither clicks nor counts frames while the vault is still starting to open or a request
        // is under way.
        if (screen.CurrentState == VaultRewardsScreen.State.StartOpen || screen.RequestInFlight)
            return;
        // The reveal scene stops at reward index 1, the second one. With three rewards, index 0 is
        // clicked past and index 1 holds; with a single reward the count test lets index 0 hold,
        // since no second will come.
        var there = mode == "reveal"
            ? screen.CurrentState == target && (screen.RewardIndex >= 1 || screen.Rewards.Count < 2)
            : screen.CurrentState == target;
        if (!there)
        {
            // Any frame away from the target starts the count again, so the settling frames must
            // follow one another.
            settled = 0;
            if (screen.CurrentState == VaultRewardsScreen.State.ShowJuicingOption)
            {
                screen.OnSkipButtonClicked();
                return;
            }

            if (screen.CurrentState == VaultRewardsScreen.State.RevealRewards)
            {
                // The reward's animation is marked finished before the click, so the click never
                // lands while the flag still says it is running.
                if (screen.CurrentReward is { } current)
                    current.AnimationFinished = true;
                screen.OnStateClicked();
            }

            return;
        }

        if (++settled < SettleFrames)
            return;
        var list = new List<(string, int, int, int, int, Color, int, int, bool)>();
        // Rewards vary in look, so they are probed by differing from the camera's background
        // rather than by a colour of their own.
        var background = Camera.Main?.BackgroundColor ?? Color.Black;
        Probe(list, "reward counter", screen.GameObject.FindDescendant("Counter"), 0.1f, Hex("#1A1F33"), 40, 0.3f);
        var cards = 0;
        foreach (var view in screen.RewardViews)
        {
            // The "and" binds tighter than the "or": a reward that is not a card is skipped in
            // both scenes, and a card other than the current one only in the reveal scene.
            if (view.Reward is not { Type: VaultRewardRules.RewardCard } || mode == "reveal" && view != screen.CurrentReward)
                continue;
            Probe(list, $"card {++cards}", view.GameObject, 0.05f, background, 40, 0.25f, unlike: true);
            ProbePicture(list, $"card {cards} picture", view.WorldReward?.GetComponent<WorldVaultCard>());
        }

        if (mode == "reveal" && screen.CurrentReward is { Reward.Type: not VaultRewardRules.RewardCard } other)
            Probe(list, "reward", other.GameObject, 0.25f, background, 40, 0.3f, unlike: true);
        if (mode == "results")
            Probe(list, "exit hint", screen.GameObject.FindDescendant("ExitHint"), 0.1f, Hex("#1A1F33"), 40, 0.3f);
        Write(list);
    }

    static Color Hex(string text) => Color.TryParseHtml(text, out var c) ? c : Color.White;

    static void Probe(List<(string, int, int, int, int, Color, int, int, bool)> list, string name, GameObject? node, float inset, Color color, int tolerance, float share, bool unlike = false) =>
        ZorvClient.ScreenProbeFile.AddNode(list, name, node, inset, color, tolerance, share, unlike);

    /// <summary>
    /// The world card's picture where the main camera projects it: its middle must hold the colour its sprite holds
    /// most, over about as many pixels as the sprite has of it, scaled to the area (a card without a picture, or
    /// one the camera does not see whole, is not probed).
    /// </summary>
    void ProbePicture(List<(string, int, int, int, int, Color, int, int, bool)> list, string name, WorldVaultCard? card)
    {
        if (card?.Face is not { Picture: { } picture } face || Camera.Main is not { } camera || !face.GameObject.ActiveInHierarchy)
            return;
        if (Engine.Ui.Atlases.Find(Cards.CardArt.AtlasName)?.Find(CardPictureName(card.CardId)) is not { } sprite || Engine.Textures.Find(picture.TextureName) is not { } texture)
            return;
        var (colour, count) = CollectionsShowcase.DominantColour(texture, sprite);
        if (count == 0)
            return;
        var area = face.PictureRect;
        var world = face.WorldMatrix;
        var a = camera.WorldToScreenPoint(world.MultiplyPoint3x4(new Vector3(area.XMin, area.YMin, 0f)));
        var b = camera.WorldToScreenPoint(world.MultiplyPoint3x4(new Vector3(area.XMax, area.YMax, 0f)));
        // A corner at or behind the camera plane has no usable screen position.
        if (a.Z <= 0f || b.Z <= 0f)
            return;
        // The projection may swap the corners' order, so the rectangle is rebuilt from their
        // minima and maxima.
        var r = Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        if (r.Width < 8f || r.Height < 8f || r.XMin < 0f || r.YMin < 0f || r.XMax > Device.ScreenWidth || r.YMax > Device.ScreenHeight)
            return;
        var uv = face.PictureUv;
        // The fraction of the picture's texture area that the face displays, as it may crop it.
        // The floor keeps an empty picture area from dividing by zero.
        var shown = uv.Width * uv.Height / Math.Max(picture.Uv.Width * picture.Uv.Height, 1e-6f);
        const float inset = 0.1f;
        int w = (int)(r.Width * (1f - 2f * inset)), h = (int)(r.Height * (1f - 2f * inset));
        // Screen pixels per displayed sprite pixel. With w 80, h 120 and a 128 by 128 sprite half
        // shown, 9600 / 8192 gives about 1.17; a dominant colour counted 2000 times then asks for
        // 2000 * 1.17 * 0.3, about 703 pixels.
        float scale = w * h / (sprite.Pixels.Width * sprite.Pixels.Height * shown);
        // Projected points count up from the bottom and probes down from the top, so y comes from
        // the upper edge: on a screen 1000 high, a picture 100 high reaching up to 600 starts at
        // 1000 - 590 = 410.
        list.Add((name, (int)(r.XMin + r.Width * inset), Device.ScreenHeight - (int)(r.YMax - r.Height * inset), w, h,
            colour, 28, Math.Max(4, (int)(count * scale * 0.3f)), false));
    }

    static string CardPictureName(int cardId)
    {
        var index = CardSimDataFacade.Instance.GetIndex(cardId);
        // The index found in the simulation data is used directly in the rendering data, so both
        // must keep the same card order; an unknown card or one past the rendering rows yields an
        // empty name.
        return index >= 0 && index < CardRenderingDataFacade.Instance.Count ? CardRenderingDataFacade.Instance.GetImageName(index) : string.Empty;
    }

    void Write(List<(string, int, int, int, int, Color, int, int, bool)> probes)
    {
        // Set before anything can return, so a missing path or a failed write is not tried again
        // each frame.
        written = true;
        if (!LaunchArguments.TryGetOption(ProbesOption, out var path) || path.Length == 0)
            return;
        if (ScreenProbeFile.Write(path, probes) is { } problem)
            Log.Error($"vault showcase: the probes cannot be written to {path} ({problem})");
        else
            Log.Info($"vault showcase: {probes.Count} probe(s) written for the {mode} scene");
    }
}
