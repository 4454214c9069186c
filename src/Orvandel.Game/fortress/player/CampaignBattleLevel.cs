namespace ZorvCore;

/// <summary>The campaign level a battle is fought for, by chapter index and level index within the chapter.</summary>
public readonly record struct CampaignBattleLevel(int ChapterIndex, int LevelIndex);
