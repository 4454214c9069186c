using System.Text.Json.Nodes;

namespace ZorvCore.Backend;

// The request classes of the vault, card, mission, challenge and account operations.

/// <summary>Starts the unlock timer of a vault.</summary>
public sealed class StartUnlockingVaultRequest : CustomEventRequest
{
    public StartUnlockingVaultRequest()
        : base("StartUnlockingVault")
    {
    }

    public StartUnlockingVaultRequest SetId(string? value)
    {
        AddString("id", value);
        return this;
    }
}

/// <summary>Unlocks a vault at once, paid in crowns.</summary>
public sealed class EarlyUnlockVaultRequest : CustomEventRequest
{
    public EarlyUnlockVaultRequest()
        : base("EarlyUnlockVault")
    {
    }

    public EarlyUnlockVaultRequest SetId(string? value)
    {
        AddString("id", value);
        return this;
    }
}

/// <summary>Begins opening an unlocked vault.</summary>
public sealed class StartOpenVaultRequest : CustomEventRequest
{
    public StartOpenVaultRequest()
        : base("StartOpenVault")
    {
    }

    public StartOpenVaultRequest SetId(string? value)
    {
        AddString("id", value);
        return this;
    }
}

/// <summary>Completes opening a vault; "juiced" is the text "true" or "false".</summary>
public sealed class CompleteOpenVaultRequest : CustomEventRequest
{
    public CompleteOpenVaultRequest()
        : base("CompleteOpenVault")
    {
    }

    public CompleteOpenVaultRequest SetId(string? value)
    {
        AddString("id", value);
        return this;
    }

    public CompleteOpenVaultRequest SetJuiced(string? value)
    {
        AddString("juiced", value);
        return this;
    }
}

/// <summary>Opens a vault in one step; part of the vocabulary, sent by no operation.</summary>
public sealed class OpenVault2Request : CustomEventRequest
{
    public OpenVault2Request()
        : base("OpenVault2")
    {
    }

    public OpenVault2Request SetId(string? value)
    {
        AddString("id", value);
        return this;
    }

    public OpenVault2Request SetJuiced(string? value)
    {
        AddString("juiced", value);
        return this;
    }
}

/// <summary>Upgrades one owned card.</summary>
public sealed class UpgradeCardRequest : CustomEventRequest
{
    public UpgradeCardRequest()
        : base("UpgradeCard")
    {
    }

    public UpgradeCardRequest SetCardId(string? value)
    {
        AddString("cardId", value);
        return this;
    }
}

/// <summary>Collects what a harvester room produced.</summary>
public sealed class CollectFromHarvesterRequest : CustomEventRequest
{
    public CollectFromHarvesterRequest()
        : base("CollectFromHarvester")
    {
    }

    public CollectFromHarvesterRequest SetRoomId(string? value)
    {
        AddString("roomId", value);
        return this;
    }
}

/// <summary>Replaces the daily mission of one slot.</summary>
public sealed class ReRollMissionRequest : CustomEventRequest
{
    public ReRollMissionRequest()
        : base("ReRollMission")
    {
    }

    public ReRollMissionRequest SetSlot(string? value)
    {
        AddString("slot", value);
        return this;
    }
}

/// <summary>Collects the reward of a completed plus mission.</summary>
public sealed class CollectFromMissionPlusRequest : CustomEventRequest
{
    public CollectFromMissionPlusRequest()
        : base("CollectFromMissionPlus")
    {
    }

    public CollectFromMissionPlusRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Resets the tracked progress of the plus missions.</summary>
public sealed class MissionPlusResetTrackedProgressRequest : CustomEventRequest
{
    public MissionPlusResetTrackedProgressRequest()
        : base("MissionPlusResetTrackedProgress")
    {
    }

    public MissionPlusResetTrackedProgressRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Records a completed tutorial.</summary>
public sealed class MarkTutorialCompleteRequest : CustomEventRequest
{
    public MarkTutorialCompleteRequest()
        : base("MarkTutorialComplete")
    {
    }

    public MarkTutorialCompleteRequest SetTutorialKey(string? value)
    {
        AddString("tutorialKey", value);
        return this;
    }
}

/// <summary>Switches a player feature on or off.</summary>
public sealed class FeatureStatusRequest : CustomEventRequest
{
    public FeatureStatusRequest()
        : base("FeatureStatus")
    {
    }

    public FeatureStatusRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Asks for the rules overrides (the kingdom map's tuning).</summary>
public sealed class RulesOverrideRequest : CustomEventRequest
{
    public RulesOverrideRequest()
        : base("RulesOverride")
    {
    }
}

/// <summary>Asks for a new goddess challenge.</summary>
public sealed class GenerateGoddessChallengeRequest : CustomEventRequest
{
    public GenerateGoddessChallengeRequest()
        : base("GenerateGoddessChallenge")
    {
    }

    public GenerateGoddessChallengeRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Asks for the state of the player's challenge.</summary>
public sealed class GetChallengeStatusRequest : CustomEventRequest
{
    public GetChallengeStatusRequest()
        : base("GetChallengeStatus")
    {
    }

    public GetChallengeStatusRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Reports a finished goddess challenge; sent by no operation.</summary>
public sealed class GoddessChallengeCompleteRequest : CustomEventRequest
{
    public GoddessChallengeCompleteRequest()
        : base("GoddessChallengeComplete")
    {
    }

    public GoddessChallengeCompleteRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Changes the player's display name.</summary>
public sealed class UpdatePlayerNameRequest : CustomEventRequest
{
    public UpdatePlayerNameRequest()
        : base("UpdatePlayerName")
    {
    }

    public UpdatePlayerNameRequest SetPlayerName(string? value)
    {
        AddString("playerName", value);
        return this;
    }
}

/// <summary>Changes the player's avatar.</summary>
public sealed class UpdateAvatarRequest : CustomEventRequest
{
    public UpdateAvatarRequest()
        : base("UpdateAvatar")
    {
    }

    public UpdateAvatarRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Administrative: gives the player a new profile.</summary>
public sealed class ResetPlayerRequest : CustomEventRequest
{
    public ResetPlayerRequest()
        : base("ResetPlayer")
    {
    }
}

/// <summary>Administrative: changes values of the player's profile.</summary>
public sealed class AdminUpdatePlayerRequest : CustomEventRequest
{
    public AdminUpdatePlayerRequest()
        : base("AdminUpdatePlayer")
    {
    }

    public AdminUpdatePlayerRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}
