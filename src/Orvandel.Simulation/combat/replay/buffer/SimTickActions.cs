// Accessors for CombatReplay.fbs, laid out like the schema compiler's output (the compiler is not part of the
// build). Keep them in step with the schema by hand.

namespace ZorvCore.FlatBuffersAutoGen
{

using global::System;
using global::Google.FlatBuffers;

/// <summary>The actions one tick applied, with the tick's end-of-tick digest.</summary>
public struct SimTickActions : IFlatbufferObject
{
  private Table __p;
  public ByteBuffer ByteBuffer { get { return __p.bb; } }
  public static void ValidateVersion() { FlatBufferConstants.FLATBUFFERS_25_2_10(); }
  public static SimTickActions GetRootAsSimTickActions(ByteBuffer _bb) { return GetRootAsSimTickActions(_bb, new SimTickActions()); }
  /// <summary>
  /// Reads the root offset at the buffer's current position, so that position must be at the start
  /// of the finished data.
  /// </summary>
  public static SimTickActions GetRootAsSimTickActions(ByteBuffer _bb, SimTickActions obj) { return (obj.__assign(_bb.GetInt(_bb.Position) + _bb.Position, _bb)); }
  public void __init(int _i, ByteBuffer _bb) { __p = new Table(_i, _bb); }
  public SimTickActions __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

  /// <summary>
  /// A stored tick of 0 and a missing field both read as 0, since AddSimTick uses 0 as its default.
  /// </summary>
  public int SimTick { get { int o = __p.__offset(4); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }
  /// <summary>
  /// Gives 0 when the vector is absent, which looks the same as a stored zero byte; ChecksumLength
  /// tells them apart. The index is not compared with the length here.
  /// </summary>
  public sbyte GetChecksum(int j) { int o = __p.__offset(6); return o != 0 ? __p.bb.GetSbyte(__p.__vector(o) + j * 1) : (sbyte)0; }
  public int ChecksumLength { get { int o = __p.__offset(6); return o != 0 ? __p.__vector_len(o) : 0; } }
  /// <summary>
  /// Looks up the same vtable entry as GetChecksum but gives a view into the buffer's own array, so
  /// later writes to that array show through. Bytes come out unsigned: a stored -1 reads as 255.
  /// Null means no vector, while a stored empty one gives an empty segment.
  /// </summary>
  public ArraySegment<byte>? GetChecksumBytes() { return __p.__vector_as_arraysegment(6); }
  /// <summary>
  /// Steps 4 bytes per element and follows the offset found there to the action's table, which
  /// stays in the same buffer.
  /// </summary>
  public ZorvCore.FlatBuffersAutoGen.CombatSimAction? GetCombatAction(int j) { int o = __p.__offset(8); return o != 0 ? (ZorvCore.FlatBuffersAutoGen.CombatSimAction?)(new ZorvCore.FlatBuffersAutoGen.CombatSimAction()).__assign(__p.__indirect(__p.__vector(o) + j * 4), __p.bb) : null; }
  public ZorvCore.FlatBuffersAutoGen.CombatSimAction? GetCombatAction(ZorvCore.FlatBuffersAutoGen.CombatSimAction obj, int j) { int o = __p.__offset(8); return o != 0 ? (ZorvCore.FlatBuffersAutoGen.CombatSimAction?)obj.__assign(__p.__indirect(__p.__vector(o) + j * 4), __p.bb) : null; }
  public int CombatActionLength { get { int o = __p.__offset(8); return o != 0 ? __p.__vector_len(o) : 0; } }

  public static Offset<ZorvCore.FlatBuffersAutoGen.SimTickActions> CreateSimTickActions(FlatBufferBuilder builder,
      int SimTick = 0,
      VectorOffset ChecksumOffset = default(VectorOffset),
      VectorOffset CombatActionOffset = default(VectorOffset)) {
    // The count covers slots 0 to 2; a field added to the schema needs a higher count here and in
    // StartSimTickActions. Both vectors must already be finished.
    builder.StartTable(3);
    SimTickActions.AddCombatAction(builder, CombatActionOffset);
    SimTickActions.AddChecksum(builder, ChecksumOffset);
    SimTickActions.AddSimTick(builder, SimTick);
    return SimTickActions.EndSimTickActions(builder);
  }

  public static void StartSimTickActions(FlatBufferBuilder builder) { builder.StartTable(3); }
  public static void AddSimTick(FlatBufferBuilder builder, int SimTick) { builder.AddInt(0, SimTick, 0); }
  public static void AddChecksum(FlatBufferBuilder builder, VectorOffset ChecksumOffset) { builder.AddOffset(1, ChecksumOffset.Value, 0); }
  /// <summary>
  /// Elements are one byte wide with one-byte alignment, so the digest lies in the buffer without
  /// gaps. An empty array still writes a vector of length 0; a null one throws at data.Length.
  /// </summary>
  public static VectorOffset CreateChecksumVector(FlatBufferBuilder builder, sbyte[] data) { builder.StartVector(1, data.Length, 1); for (int i = data.Length - 1; i >= 0; i--) builder.AddSbyte(data[i]); return builder.EndVector(); }
  public static void StartChecksumVector(FlatBufferBuilder builder, int numElems) { builder.StartVector(1, numElems, 1); }
  public static void AddCombatAction(FlatBufferBuilder builder, VectorOffset CombatActionOffset) { builder.AddOffset(2, CombatActionOffset.Value, 0); }
  /// <summary>
  /// The action tables must be finished first, as the array holds their offsets. The backward loop
  /// keeps the actions in array order when read by index.
  /// </summary>
  public static VectorOffset CreateCombatActionVector(FlatBufferBuilder builder, Offset<ZorvCore.FlatBuffersAutoGen.CombatSimAction>[] data) { builder.StartVector(4, data.Length, 4); for (int i = data.Length - 1; i >= 0; i--) builder.AddOffset(data[i].Value); return builder.EndVector(); }
  public static void StartCombatActionVector(FlatBufferBuilder builder, int numElems) { builder.StartVector(4, numElems, 4); }
  public static Offset<ZorvCore.FlatBuffersAutoGen.SimTickActions> EndSimTickActions(FlatBufferBuilder builder) {
    // EndTable writes the vtable and closes the table, so the fields must be added before it. The
    // typed Offset only wraps the resulting int.
    int o = builder.EndTable();
    return new Offset<ZorvCore.FlatBuffersAutoGen.SimTickActions>(o);
  }
}

}
