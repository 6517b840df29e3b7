using System.Buffers.Binary;
using Handhold.Engine.Storage;

namespace Handhold.Game.GameFlow;

/// <summary>
/// The older single-file save, "player.vexa": only its new-game writer is still used, and nothing reads the
/// file. The record is stored in a small fixed binary layout of our own (no general-purpose serializer).
/// </summary>
public static class SaveSystem
{
    public const string FileName = "player.vexa";

    /// <summary>"HHPD", then a version number.</summary>
    private static ReadOnlySpan<byte> Magic => "HHPD"u8;
    private const ushort Version = 1;

    public static string GetPath(RuntimeContext context) => Path.Combine(context.DataPath, FileName);

    /// <summary>Writes a new record. A failure is logged and the game goes on.</summary>
    public static void NewGame(RuntimeContext context)
    {
        var path = GetPath(context);
        if (!SafeFile.TryWriteAtomic(path, Encode(new PlayerData()), out var error))
            Log.Error("Error saving data to file: " + path + "\n" + error);
    }

    /// <summary>
    /// Layout, little-endian: magic, u16 version, then for each list a u16 count and its f32 values, the f32
    /// rotation in its place, a u8 for isNewGame and i32 for items, clears and giftClaimed, in member order.
    /// </summary>
    internal static byte[] Encode(PlayerData d)
    {
        using var ms = new MemoryStream();
        Span<byte> b = stackalloc byte[4];
        ms.Write(Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(b, Version); ms.Write(b[..2]);
        List(ms, d.position);
        BinaryPrimitives.WriteSingleLittleEndian(b, d.rotation); ms.Write(b);
        List(ms, d.arm_r_pos);
        List(ms, d.arm_l_pos);
        List(ms, d.hand_r_pos);
        List(ms, d.hand_l_pos);
        ms.WriteByte(d.isNewGame ? (byte)1 : (byte)0);
        BinaryPrimitives.WriteInt32LittleEndian(b, d.items); ms.Write(b);
        BinaryPrimitives.WriteInt32LittleEndian(b, d.clears); ms.Write(b);
        BinaryPrimitives.WriteInt32LittleEndian(b, d.giftClaimed); ms.Write(b);
        return ms.ToArray();

        static void List(MemoryStream ms, float[]? values)
        {
            Span<byte> b = stackalloc byte[4];
            var n = values?.Length ?? 0;
            BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)Math.Min(n, ushort.MaxValue)); ms.Write(b[..2]);
            for (var i = 0; i < n && i < ushort.MaxValue; i++)
            {
                BinaryPrimitives.WriteSingleLittleEndian(b, values![i]);
                ms.Write(b);
            }
        }
    }
}
