namespace ZorvCore.Backend.Model;

/// <summary>How <see cref="RecordMapper"/> matches JSON keys to record members.</summary>
public enum RecordKeyMode
{
    /// <summary>
    /// The backend's form: a leading "$" is dropped and the first letter upper-cased, so "playerId" fills
    /// <c>PlayerId</c>, "_id" fills <c>_id</c> and "$oid" fills <c>Oid</c>.
    /// </summary>
    CamelCase,

    /// <summary>The key must equal the member's name exactly (rules data, the offline profile and its copies).</summary>
    ExactName,
}
