/*
 * Finds forbidden calls in a built assembly by decoding its IL rather than its source text. Scan
 * walks the method definitions, uses DocumentOf to learn each one's source file from the PDB, and
 * lets the caller's filter choose which to read. ReferencedMembers pulls the metadata tokens out
 * of a body, Resolve and TypeName turn each token into a type and member name, and those names are
 * compared with the rules given to the constructor. SimulationRules is a ready set of such rules
 * for deterministic code.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Orvandel.Game.Tests.Architecture;

/// <summary>
/// Reads the IL of every method of a built assembly whose source file (from its portable PDB) matches a filter and
/// reports each call, object creation or method reference that a rule forbids, naming the method and the source file.
/// </summary>
sealed class IlCallScanner
{
    /// <summary>
    /// TypeName must be spelled as the scanner's TypeName method builds it: namespace, a dot, the
    /// metadata name with its arity, and a slash before a nested type. A null MethodName forbids
    /// every member of the type, constructors and bare type references included.
    /// </summary>
    public sealed record Rule(string TypeName, string? MethodName, string Why);

    public sealed record Finding(string Method, string Document, string Called, string Why)
    {
        public override string ToString() => $"{Method} ({Path.GetFileName(Document)}) calls {Called}: {Why}";
    }

    /// <summary>
    /// Keyed by the signed 16-bit value that reflection reports, so two-byte opcodes have negative
    /// keys: ceq, 0xFE01, is stored under -511.
    /// </summary>
    static readonly Dictionary<short, OpCode> opCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    readonly IReadOnlyList<Rule> rules;

    public IlCallScanner(IReadOnlyList<Rule> rules) => this.rules = rules;

    /// <summary>
    /// Needs a portable PDB beside the assembly under the same base name; if that file is absent,
    /// opening it throws. The filter sees paths with forward slashes, whereas a finding keeps the
    /// path as the PDB records it. The metadata readers work on memory owned by the disposables
    /// here, so findings carry only strings and outlive them.
    /// </summary>
    public List<Finding> Scan(string assemblyPath, Func<string, bool> documentFilter)
    {
        var findings = new List<Finding>();
        using var peReader = new PEReader(File.OpenRead(assemblyPath));
        var md = peReader.GetMetadataReader();
        var pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath));
        var pdb = pdbProvider.GetMetadataReader();

        foreach (var handle in md.MethodDefinitions)
        {
            var document = DocumentOf(pdb, handle);
            if (document == null || !documentFilter(document.Replace('\\', '/')))
                continue;

            var method = md.GetMethodDefinition(handle);
            // A zero address means there is no IL body, as with abstract and extern methods, so
            // there is nothing to decode.
            if (method.RelativeVirtualAddress == 0)
                continue;

            string methodName = $"{TypeName(md, method.GetDeclaringType())}.{md.GetString(method.Name)}";
            var il = peReader.GetMethodBody(method.RelativeVirtualAddress).GetILReader();
            foreach (var token in ReferencedMembers(il))
            {
                var (type, member) = Resolve(md, MetadataTokens.EntityHandle(token));
                // Tokens without a nameable type, such as members of array types, cannot match a
                // rule.
                if (type == null)
                    continue;
                foreach (var rule in rules)
                {
                    // The comparison is exact and uses the type the IL names. Creating a
                    // System.Random gives the member ".ctor", which only a rule with a null method
                    // name, or that very name, would match.
                    if (rule.TypeName == type && (rule.MethodName == null || rule.MethodName == member))
                        findings.Add(new Finding(methodName, document, $"{type}.{member}", rule.Why));
                }
            }
        }

        return findings;
    }

    /// <summary>
    /// PDB debug rows run parallel to the method rows, so the method handle converts directly. The
    /// row's own document is nil when the method spans several files; the first sequence point then
    /// decides. With no sequence points the result is null and Scan passes the method over.
    /// </summary>
    static string? DocumentOf(MetadataReader pdb, MethodDefinitionHandle handle)
    {
        var info = pdb.GetMethodDebugInformation(handle.ToDebugInformationHandle());
        var doc = info.Document;
        if (doc.IsNil)
        {
            foreach (var point in info.GetSequencePoints())
            {
                doc = point.Document;
                break;
            }
        }

        return doc.IsNil ? null : pdb.GetString(pdb.GetDocument(doc).Name);
    }

    // The method, field and type tokens the IL names, in order.
    static IEnumerable<int> ReferencedMembers(BlobReader il)
    {
        var tokens = new List<int>();
        while (il.RemainingBytes > 0)
        {
            short value = il.ReadByte();
            // 0xFE introduces a two-byte opcode. The unchecked cast wraps the combined value to
            // the same negative number the table uses as its key.
            if (value == 0xFE)
                value = unchecked((short)(0xFE00 | il.ReadByte()));
            // An unknown opcode has an unknown operand length, so anything after it would be read
            // out of step. Decoding ends there and the tokens found so far are returned.
            if (!opCodes.TryGetValue(value, out var op))
                break;

            // Every operand has to be consumed at its exact size, even when its value is of no
            // interest, or the next opcode would be read from the middle of it.
            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    il.ReadByte();
                    break;
                case OperandType.InlineVar:
                    il.ReadInt16();
                    break;
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineField:
                case OperandType.InlineType:
                    tokens.Add(il.ReadInt32());
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    il.ReadInt64();
                    break;
                // A switch stores a count and then that many four-byte targets: three cases take 4
                // + 12 = 16 bytes after the opcode.
                case OperandType.InlineSwitch:
                    int n = il.ReadInt32();
                    for (int i = 0; i < n; i++)
                        il.ReadInt32();
                    break;
                // The remaining kinds, among them long branches, strings, signatures, 32-bit
                // integers and 32-bit floats, all take four bytes.
                default:
                    il.ReadInt32();
                    break;
            }
        }

        return tokens;
    }

    /// <summary>
    /// Methods and fields yield their own name; a bare type token, as from typeof or a cast, yields
    /// ".type", which only rules with a null method name match in practice.
    /// </summary>
    static (string? Type, string Member) Resolve(MetadataReader md, EntityHandle handle)
    {
        switch (handle.Kind)
        {
            case HandleKind.MethodDefinition:
            {
                var m = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                return (TypeName(md, m.GetDeclaringType()), md.GetString(m.Name));
            }
            case HandleKind.MemberReference:
            {
                var m = md.GetMemberReference((MemberReferenceHandle)handle);
                return (TypeName(md, m.Parent), md.GetString(m.Name));
            }
            // A call to a generic method with its type arguments wraps the underlying method, so
            // the wrapper is removed to compare the plain name.
            case HandleKind.MethodSpecification:
                return Resolve(md, md.GetMethodSpecification((MethodSpecificationHandle)handle).Method);
            case HandleKind.FieldDefinition:
            {
                var f = md.GetFieldDefinition((FieldDefinitionHandle)handle);
                return (TypeName(md, f.GetDeclaringType()), md.GetString(f.Name));
            }
            case HandleKind.TypeReference:
            case HandleKind.TypeDefinition:
            case HandleKind.TypeSpecification:
                return (TypeName(md, handle), ".type");
            default:
                return (null, "");
        }
    }

    static string? TypeName(MetadataReader md, EntityHandle handle)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
            {
                var t = md.GetTypeDefinition((TypeDefinitionHandle)handle);
                var declaring = t.GetDeclaringType();
                string name = md.GetString(t.Name);
                // A nested type carries no namespace of its own, so its name is built from the
                // declaring type outwards, giving forms like "Dictionary`2/KeyCollection" after
                // the namespace.
                return declaring.IsNil ? Join(md.GetString(t.Namespace), name) : TypeName(md, declaring) + "/" + name;
            }
            case HandleKind.TypeReference:
            {
                var t = md.GetTypeReference((TypeReferenceHandle)handle);
                string name = md.GetString(t.Name);
                return t.ResolutionScope.Kind == HandleKind.TypeReference
                    ? TypeName(md, (EntityHandle)t.ResolutionScope) + "/" + name
                    : Join(md.GetString(t.Namespace), name);
            }
            case HandleKind.TypeSpecification:
            {
                // A generic instantiation names its generic type definition.
                var blob = md.GetBlobReader(md.GetTypeSpecification((TypeSpecificationHandle)handle).Signature);
                // Arrays, pointers and bare type parameters are type specifications too, but have
                // no generic definition to name.
                if (blob.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance)
                    return null;
                // Skips the class or value type marker that stands between the instantiation code
                // and the type handle.
                blob.ReadSignatureTypeCode();
                return TypeName(md, blob.ReadTypeHandle());
            }
            // A member reference can have a method as its parent, as at a vararg call site; the
            // type declaring that method is used.
            case HandleKind.MethodDefinition:
                return TypeName(md, md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
            default:
                return null;
        }
    }

    static string Join(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;

    /// <summary>
    /// Property reads appear in IL as getter calls, hence the "get_" names. A foreach over a
    /// Dictionary calls that type's own GetEnumerator and is reported, while keyed look-ups are not
    /// listed and pass.
    /// </summary>
    public static ImmutableArray<Rule> SimulationRules { get; } =
    [
        new("System.DateTime", "get_Now", "wall clock"),
        new("System.DateTime", "get_UtcNow", "wall clock"),
        new("System.DateTime", "get_Today", "wall clock"),
        new("System.DateTimeOffset", "get_Now", "wall clock"),
        new("System.DateTimeOffset", "get_UtcNow", "wall clock"),
        new("System.Diagnostics.Stopwatch", null, "wall clock"),
        new("System.Environment", "get_TickCount", "wall clock"),
        new("System.Environment", "get_TickCount64", "wall clock"),
        new("BrenkCommon.Core.GameClock", null, "the client's clock"),
        new("Orvandel.Engine.Time", null, "engine time"),
        new("System.Random", null, "a generator outside the battle's seeded one"),
        new("System.Guid", "NewGuid", "a random value"),
        new("System.HashCode", null, "hash values seeded per process"),
        new("System.String", "GetHashCode", "string hashes differ between processes"),
        new("System.Collections.Generic.Dictionary`2", "GetEnumerator", "hash-ordered iteration"),
        new("System.Collections.Generic.Dictionary`2", "get_Keys", "hash-ordered iteration"),
        new("System.Collections.Generic.Dictionary`2", "get_Values", "hash-ordered iteration"),
        new("System.Collections.Generic.Dictionary`2/KeyCollection", "GetEnumerator", "hash-ordered iteration"),
        new("System.Collections.Generic.Dictionary`2/ValueCollection", "GetEnumerator", "hash-ordered iteration"),
        new("System.Collections.Generic.HashSet`1", "GetEnumerator", "hash-ordered iteration"),
        new("System.Collections.Generic.HashSet`1", "CopyTo", "hash-ordered iteration"),
        new("System.Collections.Generic.List`1", "Sort", "an unstable sort"),
        new("System.Array", "Sort", "an unstable sort"),
        new("System.MemoryExtensions", "Sort", "an unstable sort"),
    ];
}
