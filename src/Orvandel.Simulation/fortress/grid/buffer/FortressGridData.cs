// Accessors for FortressGrid.fbs, laid out like the schema compiler's output (the compiler is not part of the
// build). Keep them in step with the schema by hand.

namespace ZorvCore.FlatBuffersAutoGen
{

using global::System;
using global::Google.FlatBuffers;

/// <summary>Root of a fortress grid asset: the columns left to right and the unlock steps.</summary>
public struct FortressGridData : IFlatbufferObject
{
  /// <summary>
  /// A table position plus the buffer it points into. The struct is a view: its readers decode from
  /// the buffer on each access, so later changes to those bytes show through it. A default instance
  /// has no buffer and must go through __init or __assign before any field is read.
  /// </summary>
  private Table __p;
  public ByteBuffer ByteBuffer { get { return __p.bb; } }
  /// <summary>
  /// Names a constant that belongs to one runtime release, so building against a different
  /// FlatBuffers library fails at compile time instead of misreading data later.
  /// </summary>
  public static void ValidateVersion() { FlatBufferConstants.FLATBUFFERS_25_2_10(); }
  public static FortressGridData GetRootAsFortressGridData(ByteBuffer _bb) { return GetRootAsFortressGridData(_bb, new FortressGridData()); }
  /// <summary>
  /// The int at Position is the root table's distance from Position, not an absolute address. With
  /// Position 0 and a stored 16, the table starts at byte 16.
  /// </summary>
  public static FortressGridData GetRootAsFortressGridData(ByteBuffer _bb, FortressGridData obj) { return (obj.__assign(_bb.GetInt(_bb.Position) + _bb.Position, _bb)); }
  /// <summary>
  /// The null identifier means no file identifier is compared, and false means no size prefix is
  /// expected, so this fits buffers ended with FinishFortressGridDataBuffer.
  /// </summary>
  public static bool VerifyFortressGridData(ByteBuffer _bb) {Google.FlatBuffers.Verifier verifier = new Google.FlatBuffers.Verifier(_bb); return verifier.VerifyBuffer(null, false, FortressGridDataVerify.Verify); }
  public void __init(int _i, ByteBuffer _bb) { __p = new Table(_i, _bb); }
  public FortressGridData __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

  /// <summary>
  /// The vector holds four-byte relative offsets, so entry 2 sits 8 bytes after the vector start
  /// and __indirect follows it to the row table. Null means the whole field is absent; j is not
  /// compared with the length here, so callers keep it within 0 to ColumnsLength - 1.
  /// </summary>
  public ZorvCore.FlatBuffersAutoGen.FortressGridRow? GetColumns(int j) { int o = __p.__offset(4); return o != 0 ? (ZorvCore.FlatBuffersAutoGen.FortressGridRow?)(new ZorvCore.FlatBuffersAutoGen.FortressGridRow()).__assign(__p.__indirect(__p.__vector(o) + j * 4), __p.bb) : null; }
  public int ColumnsLength { get { int o = __p.__offset(4); return o != 0 ? __p.__vector_len(o) : 0; } }
  public ZorvCore.FlatBuffersAutoGen.FortressGridUnlockData? GetUnlockLevels(int j) { int o = __p.__offset(6); return o != 0 ? (ZorvCore.FlatBuffersAutoGen.FortressGridUnlockData?)(new ZorvCore.FlatBuffersAutoGen.FortressGridUnlockData()).__assign(__p.__indirect(__p.__vector(o) + j * 4), __p.bb) : null; }
  public int UnlockLevelsLength { get { int o = __p.__offset(6); return o != 0 ? __p.__vector_len(o) : 0; } }

  public static Offset<ZorvCore.FlatBuffersAutoGen.FortressGridData> CreateFortressGridData(FlatBufferBuilder builder,
      VectorOffset ColumnsOffset = default(VectorOffset),
      VectorOffset UnlockLevelsOffset = default(VectorOffset)) {
    // The count reserves vtable slots 0 and 1. Slot n is read back at vtable offset 4 + 2n, which
    // gives the 4 and 6 used by the readers and the verifier; a new field must change all of these
    // together.
    builder.StartTable(2);
    FortressGridData.AddUnlockLevels(builder, UnlockLevelsOffset);
    FortressGridData.AddColumns(builder, ColumnsOffset);
    return FortressGridData.EndFortressGridData(builder);
  }

  public static void StartFortressGridData(FlatBufferBuilder builder) { builder.StartTable(2); }
  public static void AddColumns(FlatBufferBuilder builder, VectorOffset ColumnsOffset) { builder.AddOffset(0, ColumnsOffset.Value, 0); }
  /// <summary>
  /// The builder grows from the end of its buffer towards the start, so entries go in last to first
  /// to read back in array order.
  /// </summary>
  public static VectorOffset CreateColumnsVector(FlatBufferBuilder builder, Offset<ZorvCore.FlatBuffersAutoGen.FortressGridRow>[] data) { builder.StartVector(4, data.Length, 4); for (int i = data.Length - 1; i >= 0; i--) builder.AddOffset(data[i].Value); return builder.EndVector(); }
  public static void StartColumnsVector(FlatBufferBuilder builder, int numElems) { builder.StartVector(4, numElems, 4); }
  public static void AddUnlockLevels(FlatBufferBuilder builder, VectorOffset UnlockLevelsOffset) { builder.AddOffset(1, UnlockLevelsOffset.Value, 0); }
  public static VectorOffset CreateUnlockLevelsVector(FlatBufferBuilder builder, Offset<ZorvCore.FlatBuffersAutoGen.FortressGridUnlockData>[] data) { builder.StartVector(4, data.Length, 4); for (int i = data.Length - 1; i >= 0; i--) builder.AddOffset(data[i].Value); return builder.EndVector(); }
  public static void StartUnlockLevelsVector(FlatBufferBuilder builder, int numElems) { builder.StartVector(4, numElems, 4); }
  public static Offset<ZorvCore.FlatBuffersAutoGen.FortressGridData> EndFortressGridData(FlatBufferBuilder builder) {
    int o = builder.EndTable();
    return new Offset<ZorvCore.FlatBuffersAutoGen.FortressGridData>(o);
  }
  public static void FinishFortressGridDataBuffer(FlatBufferBuilder builder, Offset<ZorvCore.FlatBuffersAutoGen.FortressGridData> offset) { builder.Finish(offset.Value); }
  public static void FinishSizePrefixedFortressGridDataBuffer(FlatBufferBuilder builder, Offset<ZorvCore.FlatBuffersAutoGen.FortressGridData> offset) { builder.FinishSizePrefixed(offset.Value); }
}


static public class FortressGridDataVerify
{
  static public bool Verify(Google.FlatBuffers.Verifier verifier, uint tablePos)
  {
    // The trailing false on both vectors marks them optional: a missing one passes and reads as
    // length 0. Present ones are followed into their child tables through the nested verifiers.
    return verifier.VerifyTableStart(tablePos)
      && verifier.VerifyVectorOfTables(tablePos, 4 /*Columns*/, ZorvCore.FlatBuffersAutoGen.FortressGridRowVerify.Verify, false)
      && verifier.VerifyVectorOfTables(tablePos, 6 /*UnlockLevels*/, ZorvCore.FlatBuffersAutoGen.FortressGridUnlockDataVerify.Verify, false)
      && verifier.VerifyTableEnd(tablePos);
  }
}

}
