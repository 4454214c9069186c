namespace ZorvCore.Backend.Model;

/// <summary>One battle as the backend stores it.</summary>
public class Battle : BaseModel
{
    /// <summary>Not read by the client.</summary>
    public int State { get; set; }

    /// <summary>0 player against player, 1 guild, 2 kingdoms.</summary>
    public int BattleType { get; set; }

    public long CreatedTs { get; set; }

    public long StartedTs { get; set; }

    public long CompletedTs { get; set; }

    /// <summary>Not read by the client.</summary>
    public string? Description { get; set; }

    /// <summary>The seed of the combat simulation's generator; a replay starts from it.</summary>
    public int Seed { get; set; }
}

/// <summary>The stored replay of one battle; the client reads only <see cref="Data"/>.</summary>
public class Replay : BaseModel
{
    public string? Description { get; set; }

    public string? PlayerId { get; set; }

    public long Created { get; set; }

    /// <summary>The replay upload text.</summary>
    public string? Data { get; set; }
}
