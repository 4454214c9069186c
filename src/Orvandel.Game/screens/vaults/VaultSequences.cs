using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// The unlock sequences and world rewards of the vault rewards screen, built from a few flat-shaded boxes: one vault
/// shape per tier (the shape tells the tier before the colour does: a plain crate, an iron-banded chest, a golden chest
/// with a gem, a royal chest with a crown, a winged legendary chest, a guild chest with its banner, a bonus chest with
/// a star), each with a lid that swings open and a bounce as it spits out a reward; and a card (its face drawn with its
/// picture, <see cref="WorldVaultCard"/>), a gold pile, a crown
/// pile and an avatar plate for the rewards, each with the six reward motions tagged "0" to "5".
/// </summary>
public static class VaultSequences
{
    /// <summary>Where the vault stands in its sequence, in front of the screen's camera.</summary>
    public static readonly Vector3 VaultPlace = new(0f, -3.2f, 26f);

    /// <summary>Where a reward comes to rest, between the vault and the camera.</summary>
    public static readonly Vector3 RewardPlace = new(0f, 0.5f, 16f);

    /// <summary>The sequences by their names in the vault rules, and the shape each builds.</summary>
    public static readonly IReadOnlyDictionary<string, VaultShape> Names = new Dictionary<string, VaultShape>
    {
        ["vault_wooden_open"] = VaultShape.Wooden,
        ["vault_iron_open"] = VaultShape.Iron,
        ["vault_golden_open"] = VaultShape.Golden,
        ["vault_royal_open"] = VaultShape.Royal,
        ["vault_legendary_open"] = VaultShape.Legendary,
        ["vault_guild_open"] = VaultShape.Guild,
        ["vault_bonus_open"] = VaultShape.Bonus,
    };

    public enum VaultShape
    {
        Wooden,
        Iron,
        Golden,
        Royal,
        Legendary,
        Guild,
        Bonus,
    }

    static readonly Color Wood = Hex("#8B5A2B"), DarkWood = Hex("#5E3B1B"), Iron = Hex("#6B645A"), Steel = Hex("#AEB8CC"),
        Gold = Hex("#F2B705"), Orange = Hex("#F28C1A"), Violet = Hex("#7E57C2"), Teal = Hex("#26C6DA"), Green = Hex("#33CC4D"),
        Cyan = Hex("#26E0F2"), White = Hex("#F5F5F5");

    static Color Hex(string text) => Color.TryParseHtml(text, out var c) ? c : Color.White;

    /// <summary>The shape a sequence name builds; unknown names build the plain crate.</summary>
    public static VaultShape ShapeOf(string? name) => name != null && Names.TryGetValue(name, out var shape) ? shape : VaultShape.Wooden;

    /// <summary>Builds the unlock sequence named <paramref name="name"/> under no parent, at its own place (the screen moves it).</summary>
    public static WorldVaultSequence Create(string? name)
    {
        var root = new GameObject(name ?? "vault_open");
        var sequence = root.AddComponent<WorldVaultSequence>()!;
        var vaultObject = new GameObject("WorldVault");
        vaultObject.SetParent(root, keepWorldPlacement: false);
        vaultObject.Transform.LocalPosition = VaultPlace;
        // NOTE: the motions move the model inside the vault object, so the vault object itself can slide aside.
        var model = new GameObject("Model");
        model.SetParent(vaultObject, keepWorldPlacement: false);
        BuildVault(model, ShapeOf(name));
        var vault = vaultObject.AddComponent<WorldVault>()!;
        AddParticles(vaultObject, vault);
        var animator = vaultObject.AddComponent<Animator>()!;
        animator.Controller = VaultController();
        sequence.WorldVault = vault;

        var juice = new GameObject("JuicingVfx");
        juice.SetParent(root, keepWorldPlacement: false);
        juice.Transform.LocalPosition = VaultPlace + new Vector3(0f, 3f, 0f);
        sequence.JuicingVfx = juice.AddComponent<VaultJuicingVfx>();
        juice.SetActive(false);
        return sequence;
    }

    static void Box(GameObject parent, string name, Vector3 center, Vector3 size, Color color)
    {
        var node = new GameObject(name);
        node.SetParent(parent, keepWorldPlacement: false);
        var box = node.AddComponent<BoxRenderer>()!;
        box.Center = center;
        box.Size = size;
        box.Color = color;
    }

    static void BuildVault(GameObject vault, VaultShape shape)
    {
        var (body, trim) = shape switch
        {
            VaultShape.Wooden => (Wood, DarkWood),
            VaultShape.Iron => (Iron, Steel),
            VaultShape.Golden => (Gold, Orange),
            VaultShape.Royal => (Violet, Gold),
            VaultShape.Legendary => (Orange, Gold),
            VaultShape.Guild => (Teal, Steel),
            _ => (Green, White),
        };
        var width = shape is VaultShape.Wooden ? 5f : 6f;
        Box(vault, "Body", new Vector3(0f, 1.5f, 0f), new Vector3(width, 3f, 3.5f), body);
        Box(vault, "Base", new Vector3(0f, 0.2f, 0f), new Vector3(width + 0.4f, 0.4f, 3.9f), trim);
        if (shape != VaultShape.Wooden)
        {
            Box(vault, "BandLeft", new Vector3(-width / 3f, 1.5f, -1.8f), new Vector3(0.4f, 3f, 0.1f), trim);
            Box(vault, "BandRight", new Vector3(width / 3f, 1.5f, -1.8f), new Vector3(0.4f, 3f, 0.1f), trim);
        }

        Box(vault, "Lock", new Vector3(0f, 2.4f, -1.85f), new Vector3(0.8f, 0.9f, 0.15f), trim);
        switch (shape)
        {
            case VaultShape.Legendary:
                Box(vault, "WingLeft", new Vector3(-width / 2f - 1f, 2.2f, 0f), new Vector3(2f, 1.2f, 0.3f), Gold);
                Box(vault, "WingRight", new Vector3(width / 2f + 1f, 2.2f, 0f), new Vector3(2f, 1.2f, 0.3f), Gold);
                break;
            case VaultShape.Guild:
                Box(vault, "Banner", new Vector3(width / 2f + 0.3f, 3.5f, 0f), new Vector3(0.2f, 4f, 0.2f), Steel);
                Box(vault, "Flag", new Vector3(width / 2f + 1.1f, 4.8f, 0f), new Vector3(1.4f, 1f, 0.1f), Teal);
                break;
        }

        // The lid hangs on a hinge along the body's back top edge and swings up and back.
        var hinge = new GameObject("Lid");
        hinge.SetParent(vault, keepWorldPlacement: false);
        hinge.Transform.LocalPosition = new Vector3(0f, 3f, 1.75f);
        var lidHeight = shape is VaultShape.Golden or VaultShape.Royal or VaultShape.Legendary ? 1.4f : 0.9f;
        Box(hinge, "LidBox", new Vector3(0f, lidHeight / 2f, -1.75f), new Vector3(width + 0.2f, lidHeight, 3.6f), shape is VaultShape.Wooden ? Wood : trim);
        switch (shape)
        {
            case VaultShape.Golden:
                Box(hinge, "Gem", new Vector3(0f, lidHeight + 0.3f, -1.75f), new Vector3(0.8f, 0.6f, 0.8f), Cyan);
                break;
            case VaultShape.Royal:
                for (var i = -1; i <= 1; i++)
                    Box(hinge, "Crown" + (i + 1), new Vector3(i * 0.8f, lidHeight + 0.4f, -1.75f), new Vector3(0.4f, 0.8f + (i == 0 ? 0.4f : 0f), 0.4f), Gold);
                break;
            case VaultShape.Bonus:
                Box(hinge, "Star", new Vector3(0f, lidHeight + 0.4f, -1.75f), new Vector3(1f, 0.8f, 0.3f), Gold);
                break;
        }
    }

    static void AddParticles(GameObject vaultObject, WorldVault vault)
    {
        var open = new GameObject("OpenParticles");
        open.SetParent(vaultObject, keepWorldPlacement: false);
        open.Transform.LocalPosition = new Vector3(0f, 3.2f, 0f);
        var glow = open.AddComponent<ParticleSystem>()!;
        glow.PlayOnAwake = false;
        glow.Loop = true;
        glow.MaxParticles = 60;
        glow.RateOverTime = 30f;
        glow.StartLifetime = new MinMax(0.6f, 1.2f);
        glow.StartSpeed = new MinMax(2f, 4f);
        glow.StartSize = new MinMax(0.3f, 0.6f);
        glow.StartColor = Gold;
        glow.StartColorB = White;
        glow.Blend = ParticleBlend.Additive;
        glow.Shape = ParticleShape.Cone;
        glow.Angle = 20f;
        vault.OnOpenParticles.Add(glow);

        var spit = new GameObject("SpitOutParticles");
        spit.SetParent(vaultObject, keepWorldPlacement: false);
        spit.Transform.LocalPosition = new Vector3(0f, 3.2f, -1f);
        var burst = spit.AddComponent<ParticleSystem>()!;
        burst.PlayOnAwake = false;
        burst.Loop = false;
        burst.Duration = 0.4f;
        burst.RateOverTime = 0f;
        burst.Bursts = [new ParticleBurst(0f, 24)];
        burst.MaxParticles = 48;
        burst.StartLifetime = new MinMax(0.3f, 0.6f);
        burst.StartSpeed = new MinMax(4f, 8f);
        burst.StartSize = new MinMax(0.2f, 0.4f);
        burst.StartColor = White;
        burst.StartColorB = Gold;
        burst.Blend = ParticleBlend.Additive;
        burst.Shape = ParticleShape.Sphere;
        vault.OnSpitOutParticles.Add(burst);
    }

    static AnimationCurve Curve(params (float Time, float Value)[] keys) => new([.. keys.Select(k => new Keyframe(k.Time, k.Value))]);

    /// <summary>Closed, opening (tagged "Open" once open), and the spit-out bounce, which returns to open.</summary>
    static AnimatorController VaultController()
    {
        var controller = new AnimatorController("WorldVault");
        controller.Parameters.Add(new AnimatorParameter(WorldVault.OpenParameter, AnimatorParameterType.Bool));
        controller.Parameters.Add(new AnimatorParameter(WorldVault.SpitOutParameter, AnimatorParameterType.Trigger));
        var layer = new AnimatorLayer("Base Layer") { DefaultState = "Closed" };
        var closed = new AnimatorState("Closed", new AnimationClip("closed", 0.5f, loop: true));
        var opening = new AnimatorState("Opening", new AnimationClip("opening", 0.5f)
            .AddTrack("Lid", AnimatedProperty.RotationX, Curve((0f, 0f), (0.5f, -105f)))
            .AddTrack("Model", AnimatedProperty.ScaleY, Curve((0f, 1f), (0.2f, 0.85f), (0.5f, 1f))));
        var open = new AnimatorState("Open", new AnimationClip("open", 1f, loop: true)
            .AddTrack("Lid", AnimatedProperty.RotationX, Curve((0f, -105f), (1f, -105f))), WorldVault.OpenTag);
        var spit = new AnimatorState("SpitOut", new AnimationClip("spitout", 0.3f)
            .AddTrack("Lid", AnimatedProperty.RotationX, Curve((0f, -105f), (0.1f, -120f), (0.3f, -105f)))
            .AddTrack("Model", AnimatedProperty.ScaleY, Curve((0f, 1f), (0.1f, 0.8f), (0.3f, 1f))), WorldVault.OpenTag);
        closed.Transitions.Add(new AnimatorTransition("Opening", new AnimatorCondition(WorldVault.OpenParameter, AnimatorConditionMode.If)));
        opening.Transitions.Add(new AnimatorTransition("Open") { HasExitTime = true });
        open.Transitions.Add(new AnimatorTransition("Closed", new AnimatorCondition(WorldVault.OpenParameter, AnimatorConditionMode.IfNot)));
        open.Transitions.Add(new AnimatorTransition("SpitOut", new AnimatorCondition(WorldVault.SpitOutParameter, AnimatorConditionMode.If)));
        spit.Transitions.Add(new AnimatorTransition("Closed", new AnimatorCondition(WorldVault.OpenParameter, AnimatorConditionMode.IfNot)));
        spit.Transitions.Add(new AnimatorTransition("Open") { HasExitTime = true });
        layer.States.AddRange([closed, opening, open, spit]);
        controller.Layers.Add(layer);
        return controller;
    }

    /// <summary>The six reward motions, each tagged with its number and entered whenever "State" takes it.</summary>
    static AnimatorController RewardController()
    {
        var controller = new AnimatorController("WorldVaultReward");
        controller.Parameters.Add(new AnimatorParameter(WorldVaultReward.StateParameter, AnimatorParameterType.Int));
        var layer = new AnimatorLayer("Base Layer") { DefaultState = "Reveal" };
        var clips = new (VaultRewardState State, AnimationClip Clip)[]
        {
            (VaultRewardState.Reveal, new AnimationClip("reveal", 0.45f)
                .AddTrack("", AnimatedProperty.PositionY, Curve((0f, -3.5f), (0.3f, 0.4f), (0.45f, 0f)))
                .AddTrack("", AnimatedProperty.PositionZ, Curve((0f, 9f), (0.45f, 0f)))
                .AddTrack("", AnimatedProperty.ScaleX, Curve((0f, 0.1f), (0.45f, 1f)))
                .AddTrack("", AnimatedProperty.ScaleY, Curve((0f, 0.1f), (0.45f, 1f)))
                .AddTrack("", AnimatedProperty.RotationY, Curve((0f, 180f), (0.45f, 0f)))),
            (VaultRewardState.Dismiss, new AnimationClip("dismiss", 0.3f)
                .AddTrack("", AnimatedProperty.PositionX, Curve((0f, 0f), (0.3f, 14f)))
                .AddTrack("", AnimatedProperty.ScaleX, Curve((0f, 1f), (0.3f, 0.5f)))
                .AddTrack("", AnimatedProperty.ScaleY, Curve((0f, 1f), (0.3f, 0.5f)))),
            (VaultRewardState.Present, new AnimationClip("present", 0.2f)
                .AddTrack("", AnimatedProperty.ScaleX, Curve((0f, 0.8f), (0.2f, 0.8f)))
                .AddTrack("", AnimatedProperty.ScaleY, Curve((0f, 0.8f), (0.2f, 0.8f)))),
            (VaultRewardState.Shake, new AnimationClip("shake", 0.3f, loop: true)
                .AddTrack("", AnimatedProperty.RotationZ, Curve((0f, 0f), (0.075f, 6f), (0.225f, -6f), (0.3f, 0f)))
                .AddTrack("", AnimatedProperty.ScaleX, Curve((0f, 0.8f), (0.3f, 0.8f)))
                .AddTrack("", AnimatedProperty.ScaleY, Curve((0f, 0.8f), (0.3f, 0.8f)))),
            (VaultRewardState.Juiced, new AnimationClip("juiced", 0.6f)
                .AddTrack("", AnimatedProperty.ScaleX, Curve((0f, 0.8f), (0.3f, 1.05f), (0.6f, 0.8f)))
                .AddTrack("", AnimatedProperty.ScaleY, Curve((0f, 0.8f), (0.3f, 1.05f), (0.6f, 0.8f)))),
            (VaultRewardState.Unjuiced, new AnimationClip("unjuiced", 0.2f)
                .AddTrack("", AnimatedProperty.ScaleX, Curve((0f, 0.8f), (0.2f, 0.8f)))
                .AddTrack("", AnimatedProperty.ScaleY, Curve((0f, 0.8f), (0.2f, 0.8f)))),
        };
        foreach (var (state, clip) in clips)
        {
            var tag = ((int)state).ToString(System.Globalization.CultureInfo.InvariantCulture);
            layer.States.Add(new AnimatorState(state.ToString(), clip, tag));
            layer.AnyStateTransitions.Add(new AnimatorTransition(state.ToString(), new AnimatorCondition(WorldVaultReward.StateParameter, AnimatorConditionMode.Equals, (int)state)));
        }

        controller.Layers.Add(layer);
        return controller;
    }

    /// <summary>The rarity colours of a card: grey, blue, purple, orange.</summary>
    public static Color RarityColor(CardRarity rarity) => rarity switch
    {
        CardRarity.Rare => Hex("#3E7BE0"),
        CardRarity.Epic => Violet,
        CardRarity.Legendary => Orange,
        _ => Hex("#8A8F99"),
    };

    /// <summary>Where a world card's picture sits on it (fractions of the card): a wide picture in its upper half.</summary>
    public static readonly Rect CardPictureArea = new(0.1f, 0.42f, 0.8f, 0.44f);

    /// <summary>A world reward of <paramref name="kind"/> (<see cref="VaultRewardRules.WorldRewardKind"/>) under <paramref name="parent"/>, at the resting place.</summary>
    public static WorldVaultReward CreateReward(int kind, GameObject parent, CardRarity rarity = CardRarity.Common, int cardId = -1)
    {
        // NOTE: the reward stands under a parent of its own from the start; the card layout moves that parent, so
        // the reward's motions keep their rest pose.
        var holder = new GameObject(VaultReward.ParentName);
        holder.SetParent(parent, keepWorldPlacement: false);
        var node = new GameObject(kind switch { 0 => "GoldReward", 1 => "CrownReward", 2 => "CardReward", _ => "AvatarReward" });
        node.SetParent(holder, keepWorldPlacement: false);
        node.Transform.LocalPosition = RewardPlace;
        switch (kind)
        {
            case 0:
                for (var i = 0; i < 5; i++)
                    Box(node, "Coin" + i, new Vector3((i - 2) * 0.55f, -0.6f + (i % 2) * 0.35f + (i == 2 ? 0.6f : 0f), 0f), new Vector3(0.9f, 0.3f, 0.9f), Gold);
                break;
            case 1:
                Box(node, "Band", new Vector3(0f, -0.4f, 0f), new Vector3(2f, 0.6f, 0.4f), Gold);
                for (var i = -1; i <= 1; i++)
                    Box(node, "Point" + (i + 1), new Vector3(i * 0.75f, 0.2f + (i == 0 ? 0.2f : 0f), 0f), new Vector3(0.4f, 0.8f + (i == 0 ? 0.4f : 0f), 0.4f), Gold);
                break;
            case 2:
                // The card's back and edge behind its face; the face is drawn a hair in front of the box.
                Box(node, "Back", new Vector3(0f, 0f, 0.065f), new Vector3(2.4f, 3.4f, 0.12f), RarityColor(rarity));
                var face = new GameObject("Face");
                face.SetParent(node, keepWorldPlacement: false);
                face.Transform.LocalPosition = new Vector3(0f, 0f, -CardRenderer.LayerStep * 0.5f);
                var card = face.AddComponent<CardRenderer>()!;
                card.Size = new Vector2(2.4f, 3.4f);
                card.PictureArea = CardPictureArea;
                node.AddComponent<WorldVaultCard>();
                break;
            default:
                Box(node, "Plate", Vector3.Zero, new Vector3(2.6f, 2.6f, 0.2f), Teal);
                break;
        }

        var reward = node.AddComponent<WorldVaultReward>()!;
        reward.Kind = kind;
        var animator = node.AddComponent<Animator>()!;
        animator.Controller = RewardController();
        node.GetComponent<WorldVaultCard>()?.SetData(cardId);
        return reward;
    }
}
