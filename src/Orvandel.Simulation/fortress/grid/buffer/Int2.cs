// Accessors for FortressGrid.fbs, laid out like the schema compiler's output (the compiler is not part of the
// build). Keep them in step with the schema by hand.

namespace ZorvCore.FlatBuffersAutoGen
{

using global::System;
using global::Google.FlatBuffers;

/// <summary>A pair of ints stored as a table; not the grid coordinate value type of the same name.</summary>
public struct Int2 : IFlatbufferObject
{
  private Table __p;
  public ByteBuffer ByteBuffer { get { return __p.bb; } }
  public static void ValidateVersion() { FlatBufferConstants.FLATBUFFERS_25_2_10(); }
  public static Int2 GetRootAsInt2(ByteBuffer _bb) { return GetRootAsInt2(_bb, new Int2()); }
  public static Int2 GetRootAsInt2(ByteBuffer _bb, Int2 obj) { return (obj.__assign(_bb.GetInt(_bb.Position) + _bb.Position, _bb)); }
  public void __init(int _i, ByteBuffer _bb) { __p = new Table(_i, _bb); }
  public Int2 __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

  public int X { get { int o = __p.__offset(4); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }
  public int Y { get { int o = __p.__offset(6); return o != 0 ? __p.bb.GetInt(o + __p.bb_pos) : (int)0; } }

  public static Offset<ZorvCore.FlatBuffersAutoGen.Int2> CreateInt2(FlatBufferBuilder builder,
      int X = 0,
      int Y = 0) {
    builder.StartTable(2);
    Int2.AddY(builder, Y);
    Int2.AddX(builder, X);
    return Int2.EndInt2(builder);
  }

  public static void StartInt2(FlatBufferBuilder builder) { builder.StartTable(2); }
  public static void AddX(FlatBufferBuilder builder, int X) { builder.AddInt(0, X, 0); }
  public static void AddY(FlatBufferBuilder builder, int Y) { builder.AddInt(1, Y, 0); }
  public static Offset<ZorvCore.FlatBuffersAutoGen.Int2> EndInt2(FlatBufferBuilder builder) {
    int o = builder.EndTable();
    return new Offset<ZorvCore.FlatBuffersAutoGen.Int2>(o);
  }
}


static public class Int2Verify
{
  static public bool Verify(Google.FlatBuffers.Verifier verifier, uint tablePos)
  {
    return verifier.VerifyTableStart(tablePos)
      && verifier.VerifyField(tablePos, 4 /*X*/, 4 /*int*/, 4, false)
      && verifier.VerifyField(tablePos, 6 /*Y*/, 4 /*int*/, 4, false)
      && verifier.VerifyTableEnd(tablePos);
  }
}

}
