using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;

namespace ZorvClient;

/// <summary>
/// The knock-back curve sets of a battle: one default per kind, and overrides for listed character or stationary
/// rules ids. Answers are cached per rules id for the time of one renderer. The sets are built in code: a quick
/// sideways shove with a small lift, a hop for an upward hit and a squash for a downward one.
/// </summary>
public sealed class CombatRendererAssetReferences
{
    public const string BundleID = "CombatRendererAssetReferences";

    /// <summary>An override set and the rules ids it is for.</summary>
    public class OverrideCurves : KnockBack.Curves
    {
        public virtual IReadOnlyList<int> CombatantIds { get; set; } = Array.Empty<int>();
    }

    public sealed class CharacterOverrideCurves : OverrideCurves;

    public sealed class StationaryOverrideCurves : OverrideCurves;

    static readonly Dictionary<int, KnockBack.Curves> stationaryCombatantIdToCurvesMap = new();
    static readonly Dictionary<int, KnockBack.Curves> characterCombatantIdToCurvesMap = new();
    static readonly KnockBack.Curves fallback = Standard(1.2f, 0.6f, 1.5f, 0.8f);

    static CombatRendererAssetReferences() => ProcessState.Register(Drop);

    public static CombatRendererAssetReferences? Instance => LiveInstance<CombatRendererAssetReferences>.Current;

    public KnockBack.Curves DefaultCurves { get; set; } = Standard(0.8f, 0.3f, 0.8f, 0.85f);

    public KnockBack.Curves StationaryCombatantDefaultCurves { get; set; } = Standard(0.5f, 0.2f, 0.4f, 0.92f);

    public KnockBack.Curves CharacterCombatantDefaultCurves { get; set; } = Standard(1.2f, 0.6f, 1.5f, 0.8f);

    public List<StationaryOverrideCurves> StationaryCombatantOverrideCurves { get; } = [];

    public List<CharacterOverrideCurves> CharacterCombatantOverrideCurves { get; } = [];

    public static void Install(CombatRendererAssetReferences references)
    {
        LiveInstance<CombatRendererAssetReferences>.Publish(references);
        stationaryCombatantIdToCurvesMap.Clear();
        characterCombatantIdToCurvesMap.Clear();
    }

    public static void Drop()
    {
        stationaryCombatantIdToCurvesMap.Clear();
        characterCombatantIdToCurvesMap.Clear();
        if (Instance is { } current)
            LiveInstance<CombatRendererAssetReferences>.Withdraw(current);
    }

    /// <summary>A set over 0.3 s: a shove of <paramref name="shove"/> units, a lift, a hop, and a squash to <paramref name="squash"/>.</summary>
    public static KnockBack.Curves Standard(float shove, float lift, float hop, float squash) => new()
    {
        HorizontalHitOffsetX = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.06f, shove), new Keyframe(0.3f, 0f)),
        HorizontalHitOffsetY = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.08f, lift), new Keyframe(0.3f, 0f)),
        VerticalHitOffsetY = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.1f, hop), new Keyframe(0.3f, 0f)),
        VerticalHitScaleY = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.08f, squash), new Keyframe(0.3f, 1f)),
        MinMultiplier = 0.25f,
        MaxMultiplier = 1f,
    };

    public static KnockBack.Curves GetKnockBackCurves(Combatant combatant)
    {
        var refs = Instance;
        if (refs == null)
            return fallback;
        switch (combatant.Type)
        {
            case CombatantType.Character:
            {
                var sim = CharacterSimDataFacade.Instance;
                if (combatant.DataSetIndex < 0 || combatant.DataSetIndex >= sim.Count)
                    return refs.CharacterCombatantDefaultCurves;
                int id = sim.IDFromIndex(combatant.DataSetIndex);
                if (characterCombatantIdToCurvesMap.TryGetValue(id, out var cached))
                    return cached;
                KnockBack.Curves found = refs.CharacterCombatantOverrideCurves.FirstOrDefault(o => o.CombatantIds.Contains(id)) ?? refs.CharacterCombatantDefaultCurves;
                characterCombatantIdToCurvesMap[id] = found;
                return found;
            }

            case CombatantType.Stationary:
            {
                var sim = StationaryCombatantSimDataFacade.Instance;
                if (combatant.DataSetIndex < 0 || combatant.DataSetIndex >= sim.Count)
                    return refs.StationaryCombatantDefaultCurves;
                int id = sim.IDFromIndex(combatant.DataSetIndex);
                if (stationaryCombatantIdToCurvesMap.TryGetValue(id, out var cached))
                    return cached;
                KnockBack.Curves found = refs.StationaryCombatantOverrideCurves.FirstOrDefault(o => o.CombatantIds.Contains(id)) ?? refs.StationaryCombatantDefaultCurves;
                stationaryCombatantIdToCurvesMap[id] = found;
                return found;
            }

            default:
                return refs.DefaultCurves;
        }
    }
}
