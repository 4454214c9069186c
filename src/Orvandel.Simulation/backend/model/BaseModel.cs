namespace ZorvCore.Backend.Model;

/// <summary>
/// A backend object id. In the JSON it is an object with one member, "$oid", holding the id text.
/// </summary>
public class _id
{
    public string? Oid { get; set; }
}

/// <summary>Base of most backend records: the record's object id.</summary>
public class BaseModel
{
    /// <summary>The object id; none when the JSON had no "_id".</summary>
    public _id? _id { get; set; }

    /// <summary>
    /// The record id: the id text, or "" when the record has none. Setting a non-empty id on a record without one
    /// gives the record an id rather than losing the value; setting "" there keeps it without one, so a record
    /// written out and read back stays as it was.
    /// </summary>
    public string Id
    {
        get => _id?.Oid ?? "";
        set
        {
            if (_id != null)
                _id.Oid = value;
            else if (!string.IsNullOrEmpty(value))
                _id = new _id { Oid = value };
        }
    }
}
