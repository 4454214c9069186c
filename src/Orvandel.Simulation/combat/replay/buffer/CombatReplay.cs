// Accessors for CombatReplay.fbs, laid out like the schema compiler's output (the compiler is not part of the
// build). Keep them in step with the schema by hand.

namespace ZorvCore.FlatBuffersAutoGen
{

using global::System;
using global::Google.FlatBuffers;

/// <summary>The root of a replay buffer.</summary>
public struct CombatReplay : IFlatbufferObject
{
  /// <summary>
  /// A view, not a copy: Table keeps the buffer and this table's absolute position, and the
  /// properties read the buffer at each call. A default instance has no buffer, so reading a
  /// property on it throws.
  /// </summary>
  private Table __p;
  public ByteBuffer ByteBuffer { get { return __p.bb; } }
  /// <summary>
  /// Does no work at run time. It compiles only against a FlatBuffers library that has this
  /// version's method, so a mismatched library fails the build.
  /// </summary>
  public static void ValidateVersion() { FlatBufferConstants.FLATBUFFERS_25_2_10(); }
  public static CombatReplay GetRootAsCombatReplay(ByteBuffer _bb) { return GetRootAsCombatReplay(_bb, new CombatReplay()); }
  /// <summary>
  /// The stored int is relative to Position: with Position 256 and a stored 24, the root table is
  /// at 280. The struct is passed by value, so use the returned one; the caller's obj stays
  /// unchanged.
  /// </summary>
  public static CombatReplay GetRootAsCombatReplay(ByteBuffer _bb, CombatReplay obj) { return (obj.__assign(_bb.GetInt(_bb.Position) + _bb.Position, _bb)); }
  public void __init(int _i, ByteBuffer _bb) { __p = new Table(_i, _bb); }
  public CombatReplay __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

  public string? FileName { get { int o = __p.__offset(4); return o != 0 ? __p.__string(o + __p.bb_pos) : null; } }
  public ArraySegment<byte>? GetFileNameBytes() { return __p.__vector_as_arraysegment(4); }
  /// <summary>
  /// Slot 6 is field 1: a slot is 4 + 2 × the index its Add method uses. __offset gives 0 for a
  /// field the table lacks, which then reads as 0. ReplayBufferCheck names the same slots, so
  /// renumbering must reach it too.
  /// </summary>
  public int LastSimTick { get { int o = __p.__offset(6); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }
  /// <summary>
  /// Each element is a 4-byte offset relative to its own place. With elements starting at 100, j =
  /// 2 reads position 108, and a 40 stored there leads to the table at 148. Here j is not compared
  /// with ReplayLength, so callers must keep it below that; null means only that the vector is
  /// absent.
  /// </summary>
  public ZorvCore.FlatBuffersAutoGen.SimTickActions? GetReplay(int j) { int o = __p.__offset(8); return o != 0 ? (ZorvCore.FlatBuffersAutoGen.SimTickActions?)(new ZorvCore.FlatBuffersAutoGen.SimTickActions()).__assign(__p.__indirect(__p.__vector(o) + j * 4), __p.bb) : null; }
  public ZorvCore.FlatBuffersAutoGen.SimTickActions? GetReplay(ZorvCore.FlatBuffersAutoGen.SimTickActions obj, int j) { int o = __p.__offset(8); return o != 0 ? (ZorvCore.FlatBuffersAutoGen.SimTickActions?)obj.__assign(__p.__indirect(__p.__vector(o) + j * 4), __p.bb) : null; }
  public int ReplayLength { get { int o = __p.__offset(8); return o != 0 ? __p.__vector_len(o) : 0; } }
  public int MajorRevision { get { int o = __p.__offset(10); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }
  public int MinorRevision { get { int o = __p.__offset(12); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }
  public int ChangeList { get { int o = __p.__offset(14); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }
  public uint DebugFlags { get { int o = __p.__offset(16); return o != 0 ? __p.bb.GetUint(o + __p.bb_pos) : (uint)0; } }

  public static Offset<ZorvCore.FlatBuffersAutoGen.CombatReplay> CreateCombatReplay(FlatBufferBuilder builder,
      StringOffset FileNameOffset = default(StringOffset),
      int LastSimTick = 0,
      VectorOffset ReplayOffset = default(VectorOffset),
      int MajorRevision = 0,
      int MinorRevision = 0,
      int ChangeList = 0,
      uint DebugFlags = 0) {
    // No string or vector can be built while a table is open, so FileNameOffset and ReplayOffset
    // must come from finished objects. The 7 counts the table's fields and must agree with
    // StartCombatReplay.
    builder.StartTable(7);
    CombatReplay.AddDebugFlags(builder, DebugFlags);
    CombatReplay.AddChangeList(builder, ChangeList);
    CombatReplay.AddMinorRevision(builder, MinorRevision);
    CombatReplay.AddMajorRevision(builder, MajorRevision);
    CombatReplay.AddReplay(builder, ReplayOffset);
    CombatReplay.AddLastSimTick(builder, LastSimTick);
    CombatReplay.AddFileName(builder, FileNameOffset);
    return CombatReplay.EndCombatReplay(builder);
  }

  public static void StartCombatReplay(FlatBufferBuilder builder) { builder.StartTable(7); }
  public static void AddFileName(FlatBufferBuilder builder, StringOffset FileNameOffset) { builder.AddOffset(0, FileNameOffset.Value, 0); }
  /// <summary>
  /// The last argument is the default. A value equal to it is left out unless the builder forces
  /// defaults, so it must match what the accessor returns for an absent field.
  /// </summary>
  public static void AddLastSimTick(FlatBufferBuilder builder, int LastSimTick) { builder.AddInt(1, LastSimTick, 0); }
  public static void AddReplay(FlatBufferBuilder builder, VectorOffset ReplayOffset) { builder.AddOffset(2, ReplayOffset.Value, 0); }
  /// <summary>
  /// The builder writes from the end of its buffer towards the start, so adding the last element
  /// first leaves data[0] in front. The tick tables must be finished beforehand.
  /// </summary>
  public static VectorOffset CreateReplayVector(FlatBufferBuilder builder, Offset<ZorvCore.FlatBuffersAutoGen.SimTickActions>[] data) { builder.StartVector(4, data.Length, 4); for (int i = data.Length - 1; i >= 0; i--) builder.AddOffset(data[i].Value); return builder.EndVector(); }
  public static void StartReplayVector(FlatBufferBuilder builder, int numElems) { builder.StartVector(4, numElems, 4); }
  public static void AddMajorRevision(FlatBufferBuilder builder, int MajorRevision) { builder.AddInt(3, MajorRevision, 0); }
  public static void AddMinorRevision(FlatBufferBuilder builder, int MinorRevision) { builder.AddInt(4, MinorRevision, 0); }
  public static void AddChangeList(FlatBufferBuilder builder, int ChangeList) { builder.AddInt(5, ChangeList, 0); }
  public static void AddDebugFlags(FlatBufferBuilder builder, uint DebugFlags) { builder.AddUint(6, DebugFlags, 0); }
  public static Offset<ZorvCore.FlatBuffersAutoGen.CombatReplay> EndCombatReplay(FlatBufferBuilder builder) {
    // Closes the table and writes its vtable. No field is required here, so a table with fields
    // left out still ends normally.
    int o = builder.EndTable();
    return new Offset<ZorvCore.FlatBuffersAutoGen.CombatReplay>(o);
  }
  /// <summary>
  /// Call this last: it writes the root offset that GetRootAsCombatReplay reads. No file identifier
  /// is written.
  /// </summary>
  public static void FinishCombatReplayBuffer(FlatBufferBuilder builder, Offset<ZorvCore.FlatBuffersAutoGen.CombatReplay> offset) { builder.Finish(offset.Value); }
}

}
