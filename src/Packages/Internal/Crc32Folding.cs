using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Orvanta.Engine.Bundles;

namespace Orvanta.Packages.Internal;

/// <summary>
/// CRC-32 (the IEEE polynomial, reflected, as the manifest lists it) by carry-less multiplication:
/// 64 bytes folded at a time with PCLMULQDQ, then reduced by the Barrett method. It is compiled
/// optimised at its first call: a download's checksum otherwise runs as unoptimised first-tier
/// code for the first seconds of a run, which made it a fifth of the download's processor time.
/// Without PCLMULQDQ the engine's table routine (<see cref="BundleCrc"/>) does the work.
/// </summary>
internal static class Crc32Folding
{
    public static bool IsAccelerated => Pclmulqdq.IsSupported && Sse41.IsSupported;

    /// <summary>The CRC-32 of what was appended so far (0 before anything) and then <paramref name="data"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        var state = ~crc;
        if (IsAccelerated && data.Length >= 64)
        {
            var folded = data.Length & ~15;
            state = Fold(state, data[..folded]);
            data = data[folded..];
        }
        // The tail (and everything without PCLMULQDQ) goes through the engine's table routine.
        return ~BundleCrc.Append(state, data);
    }

    /// <summary>Folds a whole number of 16-byte blocks, at least four of them, into the state.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint Fold(uint state, ReadOnlySpan<byte> data)
    {
        // x^(512+64) and x^512, x^(128+64) and x^128 mod P, bit-reflected; then x^64 for the 96 to 64 bit step; P' and mu for Barrett.
        var r1r2 = Vector128.Create(0x154442bd4UL, 0x1c6e41596UL);
        var r3r4 = Vector128.Create(0x1751997d0UL, 0x0ccaa009eUL);
        var r5 = Vector128.Create(0x163cd6124UL, 0UL);
        var poly = Vector128.Create(0x1DB710641UL, 0x1F7011641UL);
        var mask32 = Vector128.Create(0xFFFFFFFFUL, 0UL);

        var x1 = Load(data, 0) ^ Vector128.Create((ulong)state, 0UL);
        var x2 = Load(data, 16);
        var x3 = Load(data, 32);
        var x4 = Load(data, 48);
        var at = 64;
        for (; at + 64 <= data.Length; at += 64)
        {
            x1 = FoldOnce(x1, r1r2) ^ Load(data, at);
            x2 = FoldOnce(x2, r1r2) ^ Load(data, at + 16);
            x3 = FoldOnce(x3, r1r2) ^ Load(data, at + 32);
            x4 = FoldOnce(x4, r1r2) ^ Load(data, at + 48);
        }
        x1 = FoldOnce(x1, r3r4) ^ x2;
        x1 = FoldOnce(x1, r3r4) ^ x3;
        x1 = FoldOnce(x1, r3r4) ^ x4;
        for (; at + 16 <= data.Length; at += 16)
        {
            x1 = FoldOnce(x1, r3r4) ^ Load(data, at);
        }
        // 128 to 64 bits: the low half times x^128 mod P, added to the high half.
        x1 = Pclmulqdq.CarrylessMultiply(x1, r3r4, 0x10) ^ Sse2.ShiftRightLogical128BitLane(x1, 8);
        // 64 to 32 bits (with 32 zero bits appended).
        x1 = Pclmulqdq.CarrylessMultiply(x1 & mask32, r5, 0x00) ^ Sse2.ShiftRightLogical128BitLane(x1, 4);
        // Barrett reduction to the 32-bit remainder.
        var t = Pclmulqdq.CarrylessMultiply(x1 & mask32, poly, 0x10);
        t = Pclmulqdq.CarrylessMultiply(t & mask32, poly, 0x00);
        return Sse41.Extract((x1 ^ t).AsUInt32(), 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> FoldOnce(Vector128<ulong> x, Vector128<ulong> constants) =>
        Pclmulqdq.CarrylessMultiply(x, constants, 0x00) ^ Pclmulqdq.CarrylessMultiply(x, constants, 0x11);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Load(ReadOnlySpan<byte> data, int at) =>
        Vector128.Create<byte>(data.Slice(at, 16)).AsUInt64();
}
