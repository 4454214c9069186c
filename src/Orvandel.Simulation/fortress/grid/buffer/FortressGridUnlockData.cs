// Accessors for FortressGrid.fbs, laid out like the schema compiler's output (the compiler is not part of the
// build). Keep them in step with the schema by hand.

namespace ZorvCore.FlatBuffersAutoGen
{

using global::System;
using global::Google.FlatBuffers;

/// <summary>One unlock step: the usable column ranges and the portals from a player level on.</summary>
public struct FortressGridUnlockData : IFlatbufferObject
{
  /// <summary>
  /// Table position and buffer for one unlock step; the nested ranges and portals are separate
  /// tables reached from here by offset.
  /// </summary>
  private Table __p;
  public ByteBuffer ByteBuffer { get { return __p.bb; } }
  public static void ValidateVersion() { FlatBufferConstants.FLATBUFFERS_25_2_10(); }
  public static FortressGridUnlockData GetRootAsFortressGridUnlockData(ByteBuffer _bb) { return GetRootAsFortressGridUnlockData(_bb, new FortressGridUnlockData()); }
  public static FortressGridUnlockData GetRootAsFortressGridUnlockData(ByteBuffer _bb, FortressGridUnlockData obj) { return (obj.__assign(_bb.GetInt(_bb.Position) + _bb.Position, _bb)); }
  public void __init(int _i, ByteBuffer _bb) { __p = new Table(_i, _bb); }
  public FortressGridUnlockData __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

  /// <summary>
  /// An absent field reads as 0, so a step stored with level 0 and a step stored without a level
  /// cannot be told apart.
  /// </summary>
  public int RequiredPlayerLevel { get { int o = __p.__offset(4); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }
  /// <summary>
  /// The slot holds a relative offset to a separate Int2 table, which __indirect resolves. Null
  /// means no range was stored, which differs from a stored range whose X and Y are both 0.
  /// </summary>
  public ZorvCore.FlatBuffersAutoGen.Int2? AboveGroundColumns { get { int o = __p.__offset(6); return o != 0 ? (ZorvCore.FlatBuffersAutoGen.Int2?)(new ZorvCore.FlatBuffersAutoGen.Int2()).__assign(__p.__indirect(o + __p.bb_pos), __p.bb) : null; } }
  public ZorvCore.FlatBuffersAutoGen.Int2? BelowGroundColumns { get { int o = __p.__offset(8); return o != 0 ? (ZorvCore.FlatBuffersAutoGen.Int2?)(new ZorvCore.FlatBuffersAutoGen.Int2()).__assign(__p.__indirect(o + __p.bb_pos), __p.bb) : null; } }
  /// <summary>
  /// Portals are reached through a vector of four-byte offsets, so j * 4 selects the offset and
  /// __indirect reaches the table. As j is not range checked, callers keep it below PortalsLength.
  /// </summary>
  public ZorvCore.FlatBuffersAutoGen.Portal? GetPortals(int j) { int o = __p.__offset(10); return o != 0 ? (ZorvCore.FlatBuffersAutoGen.Portal?)(new ZorvCore.FlatBuffersAutoGen.Portal()).__assign(__p.__indirect(__p.__vector(o) + j * 4), __p.bb) : null; }
  public int PortalsLength { get { int o = __p.__offset(10); return o != 0 ? __p.__vector_len(o) : 0; } }

  public static Offset<ZorvCore.FlatBuffersAutoGen.FortressGridUnlockData> CreateFortressGridUnlockData(FlatBufferBuilder builder,
      int RequiredPlayerLevel = 0,
      Offset<ZorvCore.FlatBuffersAutoGen.Int2> AboveGroundColumnsOffset = default(Offset<ZorvCore.FlatBuffersAutoGen.Int2>),
      Offset<ZorvCore.FlatBuffersAutoGen.Int2> BelowGroundColumnsOffset = default(Offset<ZorvCore.FlatBuffersAutoGen.Int2>),
      VectorOffset PortalsOffset = default(VectorOffset)) {
    // Four slots, numbered 0 to 3, match the vtable offsets 4, 6, 8 and 10 in the readers. The
    // ranges and the portal vector must be finished before this call, as tables and vectors cannot
    // be nested while under construction.
    builder.StartTable(4);
    // Going from the last slot to the first affects only where the values lie in the table.
    // Readers find them by slot number, so the numbers in the Add methods must stay fixed once
    // buffers exist.
    FortressGridUnlockData.AddPortals(builder, PortalsOffset);
    FortressGridUnlockData.AddBelowGroundColumns(builder, BelowGroundColumnsOffset);
    FortressGridUnlockData.AddAboveGroundColumns(builder, AboveGroundColumnsOffset);
    FortressGridUnlockData.AddRequiredPlayerLevel(builder, RequiredPlayerLevel);
    return FortressGridUnlockData.EndFortressGridUnlockData(builder);
  }

  public static void StartFortressGridUnlockData(FlatBufferBuilder builder) { builder.StartTable(4); }
  /// <summary>
  /// The last argument is the default: with the builder's normal settings a level of 0 is not
  /// written at all, and RequiredPlayerLevel supplies the 0 on reading. Both defaults have to
  /// agree.
  /// </summary>
  public static void AddRequiredPlayerLevel(FlatBufferBuilder builder, int RequiredPlayerLevel) { builder.AddInt(0, RequiredPlayerLevel, 0); }
  /// <summary>
  /// An offset of 0 stands for no table and leaves the slot empty, so the matching property then
  /// returns null.
  /// </summary>
  public static void AddAboveGroundColumns(FlatBufferBuilder builder, Offset<ZorvCore.FlatBuffersAutoGen.Int2> AboveGroundColumnsOffset) { builder.AddOffset(1, AboveGroundColumnsOffset.Value, 0); }
  public static void AddBelowGroundColumns(FlatBufferBuilder builder, Offset<ZorvCore.FlatBuffersAutoGen.Int2> BelowGroundColumnsOffset) { builder.AddOffset(2, BelowGroundColumnsOffset.Value, 0); }
  public static void AddPortals(FlatBufferBuilder builder, VectorOffset PortalsOffset) { builder.AddOffset(3, PortalsOffset.Value, 0); }
  /// <summary>
  /// Takes offsets of portals already written to the same builder. An empty array still creates a
  /// vector, with length 0.
  /// </summary>
  public static VectorOffset CreatePortalsVector(FlatBufferBuilder builder, Offset<ZorvCore.FlatBuffersAutoGen.Portal>[] data) { builder.StartVector(4, data.Length, 4); for (int i = data.Length - 1; i >= 0; i--) builder.AddOffset(data[i].Value); return builder.EndVector(); }
  public static void StartPortalsVector(FlatBufferBuilder builder, int numElems) { builder.StartVector(4, numElems, 4); }
  public static Offset<ZorvCore.FlatBuffersAutoGen.FortressGridUnlockData> EndFortressGridUnlockData(FlatBufferBuilder builder) {
    int o = builder.EndTable();
    return new Offset<ZorvCore.FlatBuffersAutoGen.FortressGridUnlockData>(o);
  }
}


static public class FortressGridUnlockDataVerify
{
  static public bool Verify(Google.FlatBuffers.Verifier verifier, uint tablePos)
  {
    // The level must be an aligned four-byte value if present, and the ranges and portals are
    // checked through their own verifiers. Absent fields pass; whether a range fits the grid is
    // not examined here.
    return verifier.VerifyTableStart(tablePos)
      && verifier.VerifyField(tablePos, 4 /*RequiredPlayerLevel*/, 4 /*int*/, 4, false)
      && verifier.VerifyTable(tablePos, 6 /*AboveGroundColumns*/, ZorvCore.FlatBuffersAutoGen.Int2Verify.Verify, false)
      && verifier.VerifyTable(tablePos, 8 /*BelowGroundColumns*/, ZorvCore.FlatBuffersAutoGen.Int2Verify.Verify, false)
      && verifier.VerifyVectorOfTables(tablePos, 10 /*Portals*/, ZorvCore.FlatBuffersAutoGen.PortalVerify.Verify, false)
      && verifier.VerifyTableEnd(tablePos);
  }
}

}
