// Accessors for CombatReplay.fbs, laid out like the schema compiler's output (the compiler is not part of the
// build). Keep them in step with the schema by hand.

namespace ZorvCore.FlatBuffersAutoGen
{

using global::System;
using global::Google.FlatBuffers;

/// <summary>A position as three ints.</summary>
public struct IntVector : IFlatbufferObject
{
  /// <summary>
  /// Holds the buffer and the table's position in it; the getters read through this, so the struct
  /// must be placed with __assign or __init before a field is read.
  /// </summary>
  private Table __p;
  public ByteBuffer ByteBuffer { get { return __p.bb; } }
  public static void ValidateVersion() { FlatBufferConstants.FLATBUFFERS_25_2_10(); }
  public static IntVector GetRootAsIntVector(ByteBuffer _bb) { return GetRootAsIntVector(_bb, new IntVector()); }
  /// <summary>
  /// The int at the buffer's position is relative to that position: 12 stored at position 16 puts
  /// the table at 28. The struct obj arrives as a copy, so only the returned value is placed.
  /// </summary>
  public static IntVector GetRootAsIntVector(ByteBuffer _bb, IntVector obj) { return (obj.__assign(_bb.GetInt(_bb.Position) + _bb.Position, _bb)); }
  public void __init(int _i, ByteBuffer _bb) { __p = new Table(_i, _bb); }
  public IntVector __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

  public int Posx { get { int o = __p.__offset(4); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }
  /// <summary>
  /// A field's vtable offset is 4 + 2 × its slot, so slot 1 is looked up at 6. An offset of 0 means
  /// the field was not stored.
  /// </summary>
  public int Posy { get { int o = __p.__offset(6); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }
  public int Posz { get { int o = __p.__offset(8); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }

  public static Offset<ZorvCore.FlatBuffersAutoGen.IntVector> CreateIntVector(FlatBufferBuilder builder,
      int Posx = 0,
      int Posy = 0,
      int Posz = 0) {
    builder.StartTable(3);
    IntVector.AddPosz(builder, Posz);
    IntVector.AddPosy(builder, Posy);
    IntVector.AddPosx(builder, Posx);
    return IntVector.EndIntVector(builder);
  }

  public static void StartIntVector(FlatBufferBuilder builder) { builder.StartTable(3); }
  /// <summary>
  /// A value equal to the last argument is normally left out of the table, so that default must
  /// match the one the getter returns.
  /// </summary>
  public static void AddPosx(FlatBufferBuilder builder, int Posx) { builder.AddInt(0, Posx, 0); }
  public static void AddPosy(FlatBufferBuilder builder, int Posy) { builder.AddInt(1, Posy, 0); }
  public static void AddPosz(FlatBufferBuilder builder, int Posz) { builder.AddInt(2, Posz, 0); }
  public static Offset<ZorvCore.FlatBuffersAutoGen.IntVector> EndIntVector(FlatBufferBuilder builder) {
    int o = builder.EndTable();
    return new Offset<ZorvCore.FlatBuffersAutoGen.IntVector>(o);
  }
}

}
