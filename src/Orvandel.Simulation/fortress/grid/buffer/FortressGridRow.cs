// Accessors for FortressGrid.fbs, laid out like the schema compiler's output (the compiler is not part of the
// build). Keep them in step with the schema by hand.

namespace ZorvCore.FlatBuffersAutoGen
{

using global::System;
using global::Google.FlatBuffers;

/// <summary>One column of the grid; cell bytes bottom row first.</summary>
public struct FortressGridRow : IFlatbufferObject
{
  /// <summary>
  /// Holds the position of one column's table. Copying the struct copies only this position and the
  /// buffer reference, not the cell bytes.
  /// </summary>
  private Table __p;
  public ByteBuffer ByteBuffer { get { return __p.bb; } }
  public static void ValidateVersion() { FlatBufferConstants.FLATBUFFERS_25_2_10(); }
  public static FortressGridRow GetRootAsFortressGridRow(ByteBuffer _bb) { return GetRootAsFortressGridRow(_bb, new FortressGridRow()); }
  public static FortressGridRow GetRootAsFortressGridRow(ByteBuffer _bb, FortressGridRow obj) { return (obj.__assign(_bb.GetInt(_bb.Position) + _bb.Position, _bb)); }
  public void __init(int _i, ByteBuffer _bb) { __p = new Table(_i, _bb); }
  public FortressGridRow __assign(int _i, ByteBuffer _bb) { __init(_i, _bb); return this; }

  /// <summary>
  /// Cells are single bytes, so j is also the byte distance from the vector start. An absent vector
  /// gives 0, which looks the same as a cell with no flags; compare j with CellFlagsLength to tell
  /// them apart.
  /// </summary>
  public byte GetCellFlags(int j) { int o = __p.__offset(4); return o != 0 ? __p.bb.Get(__p.__vector(o) + j * 1) : (byte)0; }
  public int CellFlagsLength { get { int o = __p.__offset(4); return o != 0 ? __p.__vector_len(o) : 0; } }
  /// <summary>
  /// Exposes the bytes in place without copying, so writing through the segment changes the buffer.
  /// Null when the vector is absent.
  /// </summary>
  public ArraySegment<byte>? GetCellFlagsBytes() { return __p.__vector_as_arraysegment(4); }
  /// <summary>
  /// Allocates a fresh copy on each call, so keep the result rather than calling it in a loop. Null
  /// when the vector is absent.
  /// </summary>
  public byte[] GetCellFlagsArray() { return __p.__vector_as_array<byte>(4); }

  public static Offset<ZorvCore.FlatBuffersAutoGen.FortressGridRow> CreateFortressGridRow(FlatBufferBuilder builder,
      VectorOffset CellFlagsOffset = default(VectorOffset)) {
    // One slot only, so the cell vector is found at vtable offset 4. The vector must already be
    // finished, because the builder does not allow a vector to be started inside an open table.
    builder.StartTable(1);
    FortressGridRow.AddCellFlags(builder, CellFlagsOffset);
    return FortressGridRow.EndFortressGridRow(builder);
  }

  public static void StartFortressGridRow(FlatBufferBuilder builder) { builder.StartTable(1); }
  public static void AddCellFlags(FlatBufferBuilder builder, VectorOffset CellFlagsOffset) { builder.AddOffset(0, CellFlagsOffset.Value, 0); }
  public static VectorOffset CreateCellFlagsVector(FlatBufferBuilder builder, byte[] data) { builder.StartVector(1, data.Length, 1); for (int i = data.Length - 1; i >= 0; i--) builder.AddByte(data[i]); return builder.EndVector(); }
  /// <summary>
  /// Produces the same vector as CreateCellFlagsVector but copies the array as one block. No
  /// reversed loop is needed, since the block keeps its own order.
  /// </summary>
  public static VectorOffset CreateCellFlagsVectorBlock(FlatBufferBuilder builder, byte[] data) { builder.StartVector(1, data.Length, 1); builder.Add(data); return builder.EndVector(); }
  public static void StartCellFlagsVector(FlatBufferBuilder builder, int numElems) { builder.StartVector(1, numElems, 1); }
  public static Offset<ZorvCore.FlatBuffersAutoGen.FortressGridRow> EndFortressGridRow(FlatBufferBuilder builder) {
    int o = builder.EndTable();
    return new Offset<ZorvCore.FlatBuffersAutoGen.FortressGridRow>(o);
  }
}


static public class FortressGridRowVerify
{
  static public bool Verify(Google.FlatBuffers.Verifier verifier, uint tablePos)
  {
    // Checks that the vector's length and bytes lie inside the buffer. It does not look at the
    // flag values or compare the length with other columns.
    return verifier.VerifyTableStart(tablePos)
      && verifier.VerifyVectorOfData(tablePos, 4 /*CellFlags*/, 1 /*byte*/, false)
      && verifier.VerifyTableEnd(tablePos);
  }
}

}
