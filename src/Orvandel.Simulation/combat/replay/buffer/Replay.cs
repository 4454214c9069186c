// Accessors for CombatReplay.fbs, laid out like the schema compiler's output (the compiler is not part of the
// build). Keep them in step with the schema by hand.

namespace ZorvCore.FlatBuffersAutoGen
{

using global::System;
using global::Google.FlatBuffers;

/// <summary>A list of tick entries; part of the schema, written and read by nothing.</summary>
public struct Replay : IFlatbufferObject
{
  private Table __p;
  public ByteBuffer ByteBuffer { get { return __p.bb; } }
  public static void ValidateVersion() { FlatBufferConstants.FLATBUFFERS_25_2_10(); }
  public static Replay GetRootAsReplay(ByteBuffer _bb) { return GetRootAsReplay(_bb, new Replay()); }
  public static Replay GetRootAsReplay(ByteBuffer _bb, Replay obj) { return (obj.__assign(_bb.GetInt(_bb.Position) + _bb.Position, _bb)); }
  public void __init(int _i, ByteBuffer _bb) { __p = new Table(_i, _bb); }
  /// <summary>
  /// Changes this struct and returns a copy of it, which lets the getters place and hand back a
  /// table in one expression.
  /// </summary>
  public Replay __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

  /// <summary>
  /// Elements are 4-byte offsets, each relative to its own place: j = 2 reads the offset 8 bytes
  /// into the vector, and __indirect follows it to the table. Null means the whole vector is
  /// absent, not that j is past the end; keep j from 0 to SimTickActionsLength - 1.
  /// </summary>
  public ZorvCore.FlatBuffersAutoGen.SimTickActions? GetSimTickActions(int j) { int o = __p.__offset(4); return o != 0 ? (ZorvCore.FlatBuffersAutoGen.SimTickActions?)(new ZorvCore.FlatBuffersAutoGen.SimTickActions()).__assign(__p.__indirect(__p.__vector(o) + j * 4), __p.bb) : null; }
  public ZorvCore.FlatBuffersAutoGen.SimTickActions? GetSimTickActions(ZorvCore.FlatBuffersAutoGen.SimTickActions obj, int j) { int o = __p.__offset(4); return o != 0 ? (ZorvCore.FlatBuffersAutoGen.SimTickActions?)obj.__assign(__p.__indirect(__p.__vector(o) + j * 4), __p.bb) : null; }
  public int SimTickActionsLength { get { int o = __p.__offset(4); return o != 0 ? __p.__vector_len(o) : 0; } }

  public static Offset<ZorvCore.FlatBuffersAutoGen.Replay> CreateReplay(FlatBufferBuilder builder,
      VectorOffset SimTickActionsOffset = default(VectorOffset)) {
    // The vector must be finished before this call, because the builder cannot write a vector
    // while a table is open.
    builder.StartTable(1);
    Replay.AddSimTickActions(builder, SimTickActionsOffset);
    return Replay.EndReplay(builder);
  }

  public static void StartReplay(FlatBufferBuilder builder) { builder.StartTable(1); }
  /// <summary>
  /// A default VectorOffset has the value 0, which equals the default here, so the field is left
  /// out and reads back with length 0.
  /// </summary>
  public static void AddSimTickActions(FlatBufferBuilder builder, VectorOffset SimTickActionsOffset) { builder.AddOffset(0, SimTickActionsOffset.Value, 0); }
  /// <summary>
  /// The builder fills its buffer from the end towards the front, so adding the last element first
  /// leaves data[0] first for the reader.
  /// </summary>
  public static VectorOffset CreateSimTickActionsVector(FlatBufferBuilder builder, Offset<ZorvCore.FlatBuffersAutoGen.SimTickActions>[] data) { builder.StartVector(4, data.Length, 4); for (int i = data.Length - 1; i >= 0; i--) builder.AddOffset(data[i].Value); return builder.EndVector(); }
  /// <summary>
  /// After this the caller adds exactly numElems offsets, last element first, and closes with
  /// builder.EndVector.
  /// </summary>
  public static void StartSimTickActionsVector(FlatBufferBuilder builder, int numElems) { builder.StartVector(4, numElems, 4); }
  public static Offset<ZorvCore.FlatBuffersAutoGen.Replay> EndReplay(FlatBufferBuilder builder) {
    int o = builder.EndTable();
    return new Offset<ZorvCore.FlatBuffersAutoGen.Replay>(o);
  }
}

}
