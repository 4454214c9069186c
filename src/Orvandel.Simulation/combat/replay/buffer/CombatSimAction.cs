// Accessors for CombatReplay.fbs, laid out like the schema compiler's output (the compiler is not part of the
// build). Keep them in step with the schema by hand.

namespace ZorvCore.FlatBuffersAutoGen
{

using global::System;
using global::Google.FlatBuffers;

/// <summary>One external action record of a tick.</summary>
public struct CombatSimAction : IFlatbufferObject
{
  private Table __p;
  public ByteBuffer ByteBuffer { get { return __p.bb; } }
  public static void ValidateVersion() { FlatBufferConstants.FLATBUFFERS_25_2_10(); }
  public static CombatSimAction GetRootAsCombatSimAction(ByteBuffer _bb) { return GetRootAsCombatSimAction(_bb, new CombatSimAction()); }
  /// <summary>
  /// Only for a buffer whose root is an action. Within a replay, actions are reached through their
  /// tick entry, which gives __assign the table's position directly.
  /// </summary>
  public static CombatSimAction GetRootAsCombatSimAction(ByteBuffer _bb, CombatSimAction obj) { return (obj.__assign(_bb.GetInt(_bb.Position) + _bb.Position, _bb)); }
  public void __init(int _i, ByteBuffer _bb) { __p = new Table(_i, _bb); }
  /// <summary>
  /// Changes this instance and returns a copy of it, which lets accessors build and position a
  /// struct in one expression. Here _i is absolute in the buffer, not relative to a parent table.
  /// </summary>
  public CombatSimAction __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

  public int ActionType { get { int o = __p.__offset(4); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }
  /// <summary>
  /// The position is a table of its own, so the field holds an offset that __indirect follows: a
  /// field at 200 holding 32 leads to 232. Null means no position was recorded, which differs from
  /// one whose components are all 0.
  /// </summary>
  public ZorvCore.FlatBuffersAutoGen.IntVector? Position { get { int o = __p.__offset(6); return o != 0 ? (ZorvCore.FlatBuffersAutoGen.IntVector?)(new ZorvCore.FlatBuffersAutoGen.IntVector()).__assign(__p.__indirect(o + __p.bb_pos), __p.bb) : null; } }
  public ZorvCore.FlatBuffersAutoGen.IntVector? GetPosition(ZorvCore.FlatBuffersAutoGen.IntVector obj) { int o = __p.__offset(6); return o != 0 ? (ZorvCore.FlatBuffersAutoGen.IntVector?)obj.__assign(__p.__indirect(o + __p.bb_pos), __p.bb) : null; }
  /// <summary>
  /// Absent and 0 look the same to a reader, because AddUserData0 leaves out a 0 by default.
  /// </summary>
  public int UserData0 { get { int o = __p.__offset(8); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }
  public int UserData1 { get { int o = __p.__offset(10); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }
  public int UserData2 { get { int o = __p.__offset(12); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }
  /// <summary>
  /// The ints lie inline, so no __indirect is needed: with elements starting at 300, j = 3 reads
  /// position 312. An absent vector gives 0 for any j, but a present one is read without comparing
  /// j to UserData3Length, so loop on that length.
  /// </summary>
  public int GetUserData3(int j) { int o = __p.__offset(14); return o != 0 ? __p.bb.GetInt(__p.__vector(o) + j * 4) : (int)0; }
  public int UserData3Length { get { int o = __p.__offset(14); return o != 0 ? __p.__vector_len(o) : 0; } }
  public ArraySegment<byte>? GetUserData3Bytes() { return __p.__vector_as_arraysegment(14); }

  public static Offset<ZorvCore.FlatBuffersAutoGen.CombatSimAction> CreateCombatSimAction(FlatBufferBuilder builder,
      int ActionType = 0,
      Offset<ZorvCore.FlatBuffersAutoGen.IntVector> PositionOffset = default(Offset<ZorvCore.FlatBuffersAutoGen.IntVector>),
      int UserData0 = 0,
      int UserData1 = 0,
      int UserData2 = 0,
      VectorOffset UserData3Offset = default(VectorOffset)) {
    // PositionOffset and UserData3Offset must already be finished, as nothing else can be built
    // inside an open table. The 6 is the field count, repeated in StartCombatSimAction.
    builder.StartTable(6);
    // Fields go in from last to first, but readers find them through the vtable, so the order
    // affects the layout of the bytes and not the values read.
    CombatSimAction.AddUserData3(builder, UserData3Offset);
    CombatSimAction.AddUserData2(builder, UserData2);
    CombatSimAction.AddUserData1(builder, UserData1);
    CombatSimAction.AddUserData0(builder, UserData0);
    CombatSimAction.AddPosition(builder, PositionOffset);
    CombatSimAction.AddActionType(builder, ActionType);
    return CombatSimAction.EndCombatSimAction(builder);
  }

  public static void StartCombatSimAction(FlatBufferBuilder builder) { builder.StartTable(6); }
  public static void AddActionType(FlatBufferBuilder builder, int ActionType) { builder.AddInt(0, ActionType, 0); }
  /// <summary>
  /// An offset of 0 means no object: the field is left out and Position then reads as null.
  /// </summary>
  public static void AddPosition(FlatBufferBuilder builder, Offset<ZorvCore.FlatBuffersAutoGen.IntVector> PositionOffset) { builder.AddOffset(1, PositionOffset.Value, 0); }
  public static void AddUserData0(FlatBufferBuilder builder, int UserData0) { builder.AddInt(2, UserData0, 0); }
  public static void AddUserData1(FlatBufferBuilder builder, int UserData1) { builder.AddInt(3, UserData1, 0); }
  public static void AddUserData2(FlatBufferBuilder builder, int UserData2) { builder.AddInt(4, UserData2, 0); }
  public static void AddUserData3(FlatBufferBuilder builder, VectorOffset UserData3Offset) { builder.AddOffset(5, UserData3Offset.Value, 0); }
  /// <summary>
  /// Added backwards because the builder grows downwards: for { 7, 8, 9 } it writes 9, 8, 7, and a
  /// reader gets 7 at index 0. An empty array still makes a vector, of length 0. ReplayBufferCheck
  /// refuses an action with more than MaxUserData3 elements.
  /// </summary>
  public static VectorOffset CreateUserData3Vector(FlatBufferBuilder builder, int[] data) { builder.StartVector(4, data.Length, 4); for (int i = data.Length - 1; i >= 0; i--) builder.AddInt(data[i]); return builder.EndVector(); }
  /// <summary>
  /// For filling the vector by hand: add exactly numElems ints, last one first, then call EndVector
  /// before starting the action's table.
  /// </summary>
  public static void StartUserData3Vector(FlatBufferBuilder builder, int numElems) { builder.StartVector(4, numElems, 4); }
  public static Offset<ZorvCore.FlatBuffersAutoGen.CombatSimAction> EndCombatSimAction(FlatBufferBuilder builder) {
    // The result is the table's place in the builder, not a position for __assign; it is meant for
    // the vector of actions in a tick entry.
    int o = builder.EndTable();
    return new Offset<ZorvCore.FlatBuffersAutoGen.CombatSimAction>(o);
  }
}

}
