using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.FortressMap;

namespace ZorvClient;

/// <summary>
/// One placed spell in the fortress: an invisible root at the middle of the spell's footprint and, in the local
/// player's own fortress, a parent for the preview of the spell's area shown while the spell is selected.
/// </summary>
public sealed class SpellBuildModeRenderObject
{
    static SpellBuildModeRenderObject() => ProcessState.Register(() =>
    {
        FindTemplate = DefaultFindTemplate;
    });

    public const string RootName = "spellRoot";
    public const string PreviewParentName = "SpellBuildModePreviewObjectParent";

    GameObject? rootObject;
    GameObject? previewObjectParent;
    GameObject? previewObject;

    public ISpell? Spell { get; private set; }

    public GameObject? RootObject => rootObject;

    public GameObject? PreviewObjectParent => previewObjectParent;

    /// <summary>The copy of the preview template shown while the spell is selected, or null.</summary>
    public GameObject? PreviewObject => previewObject;

    /// <summary>Where the preview sits under the root: half a stairwell cell down and two nodes forward, in world units.</summary>
    public static Vector3 SpellRenderOffset => new Vector3(0f, -ZorvCore.FortressMap.GridSpaceConvertor.StairwellCellToNavNodeScaler.y * 0.5f, 2f) * 4f;

    /// <summary>The preview template of an ability row by name (the loaded assets unless set).</summary>
    public static Func<string, GameObject?> FindTemplate { get; set; } = DefaultFindTemplate;

    static GameObject? DefaultFindTemplate(string name) => BundleAssetRegister.Instance?[name] as GameObject;

    public void Init(ISpell spell, Transform parent)
    {
        Spell = spell;
        rootObject = new GameObject(RootName, parent.GameObject.Scene);
        rootObject.Transform.LocalPosition = Vector3.Zero;
        rootObject.Transform.SetParent(parent, keepWorldPlacement: true);
        if (FortressJSONSerialization.IsLocalPlayer)
        {
            previewObjectParent = new GameObject(PreviewParentName, parent.GameObject.Scene);
            previewObjectParent.Transform.LocalPosition = SpellRenderOffset;
            previewObjectParent.Transform.LocalScale *= 5f;
            previewObjectParent.Transform.SetParent(rootObject.Transform, keepWorldPlacement: true);
        }

        RoomSelected.AddListener(OnRoomSelected);
        RoomDeSelected.AddListener(KillPreviewObject);
    }

    public void Destroy()
    {
        RoomSelected.RemoveListener(OnRoomSelected);
        RoomDeSelected.RemoveListener(KillPreviewObject);
        KillPreviewObject();
        previewObjectParent?.Destroy();
        previewObjectParent = null;
        rootObject?.Destroy();
        rootObject = null;
    }

    /// <summary>The root at the middle of the spell's footprint, at depth 0.</summary>
    public void SetAtGridPosition()
    {
        if (Spell is not { } spell || rootObject == null)
            return;
        var p = spell.NavNodePos;
        var s = spell.NavNodeGridSize;
        rootObject.Transform.LocalPosition = new Vector3(p.x + s.x * 0.5f, p.y + s.y * 0.5f, 0f) * 4f;
    }

    /// <summary>Moves the root at once; spells have no placement tween.</summary>
    public void SetWorldPosition(Vector3 position)
    {
        if (rootObject != null)
            rootObject.Transform.LocalPosition = position;
    }

    public Vector3 GetWorldPosition() => rootObject?.Transform.LocalPosition ?? Vector3.Zero;

    /// <summary>Moves a transform under the root without keeping its world placement and drops the preview parent.</summary>
    public void ParentCombatRendererType(Transform transform)
    {
        if (rootObject == null)
            return;
        transform.SetParent(rootObject.Transform, keepWorldPlacement: false);
        KillPreviewObject();
        previewObjectParent?.Destroy();
        previewObjectParent = null;
    }

    void OnRoomSelected(IBuildItem item)
    {
        if (!ReferenceEquals(item, Spell) || previewObject != null || previewObjectParent == null || Spell == null)
            return;
        var spells = SpellDataFacade.Instance;
        var spellRow = Spell.DataSetTableIndex;
        if (spellRow < 0 || spellRow >= spells.Count)
            return;
        var rendering = AbilityRenderingDataFacade.Instance;
        var row = rendering.IndexFromAbilityID(spells.GetBasicAbilityID(spellRow, true));
        var name = row < 0 ? "" : rendering.GetAbilityPreviewPrefabName(row);
        if (string.IsNullOrEmpty(name) || FindTemplate(name) is not { } template)
            return;
        // The copy is tracked whatever it carries, so a deselection always takes it away again.
        previewObject = GameObject.Instantiate(template, previewObjectParent.Transform);
        previewObject.SetActive(true);
    }

    public void KillPreviewObject()
    {
        previewObject?.Destroy();
        previewObject = null;
    }
}

/// <summary>
/// Keeps one <see cref="SpellBuildModeRenderObject"/> per placed spell of the shown fortress: made and destroyed
/// with the spells, moved by the build-item position events.
/// </summary>
public sealed class SpellsRenderer : IGameComponent
{
    public const string RootName = "spellsRenderer";

    GameObject? rootObject;
    readonly List<SpellBuildModeRenderObject> spellRenderObjects = new();

    public static SpellsRenderer? Instance => LiveInstance<SpellsRenderer>.Current;

    public GameObject? RootObject => rootObject;

    public IReadOnlyList<SpellBuildModeRenderObject> SpellRenderObjects => spellRenderObjects;

    /// <summary>The object the build-mode interface has selected; only stored.</summary>
    public SpellBuildModeRenderObject? EditUISelected { get; set; }

    public void Create()
    {
        if (GameEngine.Current != null)
        {
            rootObject = new GameObject(RootName);
            rootObject.Transform.LocalPosition = Vector3.Zero;
            rootObject.Transform.LocalScale = Vector3.One;
        }

        spellRenderObjects.Clear();
        EditUISelected = null;
        EventManager.Instance.AddListener<SpellInstantiationEvent>(OnSpellInstantiation);
        BuildItemRenderSetGridPosition.AddListener(OnSetGridPosition);
        LiveInstance<SpellsRenderer>.Publish(this);
    }

    public void Destroy()
    {
        LiveInstance<SpellsRenderer>.Withdraw(this);
        BuildItemRenderSetGridPosition.RemoveListener(OnSetGridPosition);
        EventManager.Instance.RemoveListener<SpellInstantiationEvent>(OnSpellInstantiation);
        foreach (var o in spellRenderObjects)
            o.Destroy();
        spellRenderObjects.Clear();
        rootObject?.Destroy();
        rootObject = null;
    }

    public SpellBuildModeRenderObject? GetSpellBuildModeRenderObjectFor(ISpell? spell) =>
        spell == null ? null : spellRenderObjects.Find(o => ReferenceEquals(o.Spell, spell));

    void OnSpellInstantiation(object? sender, EventArgs e)
    {
        if (sender is not SpellInstantiationEvent { Spell: { } spell } evt)
            return;
        if (evt.EventType == SpellInstantiationEvent.Type.Destroy)
        {
            if (GetSpellBuildModeRenderObjectFor(spell) is { } existing)
            {
                spellRenderObjects.Remove(existing);
                existing.Destroy();
            }

            return;
        }

        if (rootObject == null || GetSpellBuildModeRenderObjectFor(spell) != null)
            return;
        var made = new SpellBuildModeRenderObject();
        made.Init(spell, rootObject.Transform);
        spellRenderObjects.Add(made);
    }

    /// <summary>A build item's world position from build mode; spells jump there (the interpolate flag is ignored).</summary>
    public void OnSetWorldPosition(IBuildItem item, Vector3 position, bool interpolate)
    {
        if (item is ISpell spell)
            GetSpellBuildModeRenderObjectFor(spell)?.SetWorldPosition(position);
    }

    void OnSetGridPosition(IBuildItem item)
    {
        if (item is ISpell spell)
            GetSpellBuildModeRenderObjectFor(spell)?.SetAtGridPosition();
    }
}
