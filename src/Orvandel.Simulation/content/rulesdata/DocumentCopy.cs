using System.Collections.Concurrent;
using System.Reflection;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Deep copies of mapped set documents: trees of plain records (classes of the game's own with fields), arrays and
/// values. Each record and non-empty array is copied; strings, empty arrays and values whose fields hold nothing
/// but values and strings are taken as they are, since they cannot be changed.
/// </summary>
/// <remarks>
/// Anything else met on the way (a class of the runtime's, a structure holding an object, a delegate, an array of
/// more than one dimension) is not a plain record: <see cref="AreSeparateTrees"/> answers false for a document that
/// holds one, and <see cref="Copy"/> must only be given documents it accepted. Constructors are not run: a copy
/// starts as the field-by-field image of its original, as plain records need.
/// </remarks>
static class DocumentCopy
{
    static readonly Func<object, object> memberwiseClone =
        typeof(object).GetMethod(nameof(MemberwiseClone), BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    static readonly ConcurrentDictionary<Type, Plan> plans = new();
    static readonly ConcurrentDictionary<Type, bool> flatTypes = new();

    /// <summary>A new copy of <paramref name="document"/>, which <see cref="AreSeparateTrees"/> accepted.</summary>
    public static object Copy(object document) => CopyValue(document, null)!;

    /// <summary>
    /// True when both documents are trees of plain records (no object reached twice) and no object is in both,
    /// strings and empty arrays aside.
    /// </summary>
    public static bool AreSeparateTrees(object first, object second)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        try
        {
            CopyValue(first, seen);
            CopyValue(second, seen);
            return true;
        }
        catch (NotSupportedException)
        {
            return false;
        }
    }

    // The copy of one value; with seen, every object copied is recorded there and one met again refuses the document.
    static object? CopyValue(object? value, HashSet<object>? seen)
    {
        if (value is null or string)
            return value;

        var plan = PlanOf(value.GetType());
        if (plan.Kind == Kind.Refused)
            throw new NotSupportedException($"{value.GetType()} is not a plain record");
        if (value is Array { Length: 0 })
            return value;
        if (seen != null && !seen.Add(value))
            throw new NotSupportedException($"a {value.GetType()} is reached twice");

        switch (plan.Kind)
        {
            case Kind.FlatArray:
                return ((Array)value).Clone();
            case Kind.Array:
            {
                // NOTE: an array of a reference type reads and writes as object[] (array covariance); each element
                // goes back as a copy of its own type, so no store is refused.
                var copy = (object?[])((Array)value).Clone();
                for (var i = 0; i < copy.Length; i++)
                    copy[i] = CopyValue(copy[i], seen);
                return copy;
            }

            case Kind.Value:
                return memberwiseClone(value);
            default:
            {
                var copy = memberwiseClone(value);
                foreach (var field in plan.Fields)
                    field.SetValue(copy, CopyValue(field.GetValue(copy), seen));
                return copy;
            }
        }
    }

    enum Kind
    {
        Refused,
        Record,
        Value,
        FlatArray,
        Array,
    }

    /// <summary>How a type copies; for a record, its fields that hold objects to copy.</summary>
    sealed record Plan(Kind Kind, FieldInfo[] Fields);

    static Plan PlanOf(Type type) => plans.GetOrAdd(type, MakePlan);

    static Plan MakePlan(Type type)
    {
        var refused = new Plan(Kind.Refused, []);
        if (type.IsArray)
        {
            if (!type.IsSZArray)
                return refused;
            var element = type.GetElementType()!;
            if (IsFlat(element))
                return new Plan(Kind.FlatArray, []);
            return element.IsValueType || element.IsPointer ? refused : new Plan(Kind.Array, []);
        }

        if (type.IsValueType)
            return IsFlat(type) ? new Plan(Kind.Value, []) : refused;

        var fields = new List<FieldInfo>();
        for (var t = type; t != typeof(object); t = t.BaseType!)
        {
            if (!IsGameRecordType(t))
                return refused;
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var fieldType = field.FieldType;
                if (fieldType == typeof(string) || IsFlat(fieldType))
                    continue;
                if (fieldType.IsValueType || fieldType.IsPointer || fieldType.IsByRef)
                    return refused;
                fields.Add(field);
            }
        }

        return new Plan(Kind.Record, [.. fields]);
    }

    // A class of the game's own: none of the runtime's (their insides are not plain data), no delegate.
    static bool IsGameRecordType(Type type) =>
        type.IsClass && !typeof(Delegate).IsAssignableFrom(type) && type.Assembly != typeof(object).Assembly &&
        !(type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal) && !type.IsCOMObject;

    // A value whose fields, all the way down, hold values and strings only: a bitwise copy of it is a full copy.
    static bool IsFlat(Type type)
    {
        if (type.IsPrimitive || type.IsEnum)
            return true;
        if (!type.IsValueType || type.IsPointer || type.IsByRefLike)
            return false;
        return flatTypes.GetOrAdd(type, static t =>
            t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .All(f => f.FieldType == typeof(string) || IsFlat(f.FieldType)));
    }
}
