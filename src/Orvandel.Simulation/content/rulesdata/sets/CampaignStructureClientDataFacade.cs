using System.Globalization;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The campaign chapters as the campaign screens show them ("campaignStructureClientData"): name key, pictures,
/// map asset, picture placement and selection sound. It lists the chapters in the order of the shared structure
/// set, so one chapter index serves both.
/// </summary>
public sealed class CampaignStructureClientDataFacade : RulesDataFacade<CampaignStructureClientDataFacade, CampaignStructureClientDataFacade.MappedRows>
{
    /// <summary>The string-table key of a level's name: the chapter's name key, "_LVL" and the level index.</summary>
    public const string LevelNameFormat = "{0}_LVL{1}";

    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int chapterId;

        /// <summary>String-table key of the chapter's name; level name keys are formed from it.</summary>
        public string? name;
        public string? backgroundImage;
        public string? foregroundImage;

        /// <summary>The chapter's campaign map asset, loaded on demand.</summary>
        public string? mapPrefab;

        /// <summary>In the chapter selector: anchor minimum x and y, anchor maximum x and y, horizontal scale.</summary>
        public float[]? selectorImagePositioning;

        /// <summary>On the campaign map: position x and y, width and height, horizontal scale (negative mirrors).</summary>
        public int[]? foregroundImagePositioning;
        public string? audioClipOnSelect;

        /// <summary>A copy of the row; its arrays are shared with the stored row.</summary>
        public MappedRows Copy() => (MappedRows)MemberwiseClone();
    }

    public int GetChapterIndex(int chapterId) => IndexOf(chapterId, static (r, v) => r.chapterId == v);

    /// <summary>A copy of the chapter row.</summary>
    public MappedRows Get(int chapterIndex) => Row(chapterIndex).Copy();

    public int GetChapterID(int chapterIndex) => Row(chapterIndex).chapterId;

    public string? GetChapterName(int chapterIndex) => Row(chapterIndex).name;

    public string? GetBackgroundImage(int chapterIndex) => Row(chapterIndex).backgroundImage;

    public string? GetForegroundImage(int chapterIndex) => Row(chapterIndex).foregroundImage;

    public string? GetMapPrefabName(int chapterIndex) => Row(chapterIndex).mapPrefab;

    public float[]? GetSelectorImagePositioning(int chapterIndex) => Row(chapterIndex).selectorImagePositioning;

    public int[]? GetForegroundImagePositioning(int chapterIndex) => Row(chapterIndex).foregroundImagePositioning;

    public string? GetAudioClip(int chapterIndex) => Row(chapterIndex).audioClipOnSelect;

    /// <summary>The string-table key of a level's name ("{chapter name}_LVL{level index}").</summary>
    public string GetLevelName(int chapterIndex, int levelIndex) =>
        string.Format(CultureInfo.InvariantCulture, LevelNameFormat, Row(chapterIndex).name, levelIndex);
}
