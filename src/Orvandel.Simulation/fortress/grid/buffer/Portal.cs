// Accessors for FortressGrid.fbs, laid out like the schema compiler's output (the compiler is not part of the
// build). Keep them in step with the schema by hand.

namespace ZorvCore.FlatBuffersAutoGen
{

using global::System;
using global::Google.FlatBuffers;

/// <summary>
/// A portal stored as a table with a nested Int2 table for its cell and a flag for whether it is
/// enabled. Reading goes through __assign and the properties; writing needs the position's Int2
/// finished first, then CreatePortal.
/// </summary>
public struct Portal : IFlatbufferObject
{
  private Table __p;
  public ByteBuffer ByteBuffer { get { return __p.bb; } }
  public static void ValidateVersion() { FlatBufferConstants.FLATBUFFERS_25_2_10(); }
  public static Portal GetRootAsPortal(ByteBuffer _bb) { return GetRootAsPortal(_bb, new Portal()); }
  public static Portal GetRootAsPortal(ByteBuffer _bb, Portal obj) { return (obj.__assign(_bb.GetInt(_bb.Position) + _bb.Position, _bb)); }
  public void __init(int _i, ByteBuffer _bb) { __p = new Table(_i, _bb); }
  public Portal __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

  /// <summary>
  /// Follows a relative offset to the Int2 table. A null result means the position was never
  /// stored, so callers must not treat it as cell (0, 0).
  /// </summary>
  public ZorvCore.FlatBuffersAutoGen.Int2? Position { get { int o = __p.__offset(4); return o != 0 ? (ZorvCore.FlatBuffersAutoGen.Int2?)(new ZorvCore.FlatBuffersAutoGen.Int2()).__assign(__p.__indirect(o + __p.bb_pos), __p.bb) : null; } }
  /// <summary>
  /// Any nonzero byte counts as true, and an absent field counts as false.
  /// </summary>
  public bool Enabled { get { int o = __p.__offset(6); return o != 0 ? 0!=__p.bb.Get(o + __p.bb_pos) : (bool)false; } }

  public static Offset<ZorvCore.FlatBuffersAutoGen.Portal> CreatePortal(FlatBufferBuilder builder,
      Offset<ZorvCore.FlatBuffersAutoGen.Int2> PositionOffset = default(Offset<ZorvCore.FlatBuffersAutoGen.Int2>),
      bool Enabled = false) {
    builder.StartTable(2);
    // Slot numbers, not the order of these calls, decide where readers look, so this order may
    // differ from the other tables.
    Portal.AddPosition(builder, PositionOffset);
    Portal.AddEnabled(builder, Enabled);
    return Portal.EndPortal(builder);
  }

  public static void StartPortal(FlatBufferBuilder builder) { builder.StartTable(2); }
  public static void AddPosition(FlatBufferBuilder builder, Offset<ZorvCore.FlatBuffersAutoGen.Int2> PositionOffset) { builder.AddOffset(0, PositionOffset.Value, 0); }
  /// <summary>
  /// False equals the default and is normally left out of the buffer, so a disabled portal takes no
  /// byte for the flag and still reads back as disabled.
  /// </summary>
  public static void AddEnabled(FlatBufferBuilder builder, bool Enabled) { builder.AddBool(1, Enabled, false); }
  public static Offset<ZorvCore.FlatBuffersAutoGen.Portal> EndPortal(FlatBufferBuilder builder) {
    int o = builder.EndTable();
    return new Offset<ZorvCore.FlatBuffersAutoGen.Portal>(o);
  }
}


static public class PortalVerify
{
  static public bool Verify(Google.FlatBuffers.Verifier verifier, uint tablePos)
  {
    // Position is checked as a nested table and Enabled as one byte. Both are optional, so a
    // portal without a position passes and readers still need to handle null.
    return verifier.VerifyTableStart(tablePos)
      && verifier.VerifyTable(tablePos, 4 /*Position*/, ZorvCore.FlatBuffersAutoGen.Int2Verify.Verify, false)
      && verifier.VerifyField(tablePos, 6 /*Enabled*/, 1 /*bool*/, 1, false)
      && verifier.VerifyTableEnd(tablePos);
  }
}

}
