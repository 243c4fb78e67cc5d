using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Corvenet.Core;

/// <summary>
/// PBKDF2 with HMAC-SHA1 (RFC 2898), the key stretching of every password hash, session-key envelope and token.
/// <para>The platform's PBKDF2 copies its HMAC contexts on every iteration (each copy a heap allocation in the
/// crypto library), and for the 1,000 iterations used here that overhead is about two thirds of the time. Where the
/// system's crypto library exports its SHA-1 block function, the key's inner and outer pads are hashed once and
/// each iteration is then exactly two block operations on a state of our own, about three times faster with the
/// same output. The block route is checked once against a known answer and the platform's PBKDF2 before it is
/// used; anywhere it is missing or disagrees, the platform's PBKDF2 does the work.</para>
/// </summary>
internal static class Pbkdf2Sha1
{
    private const int BlockBytes = 64;
    private const int DigestBytes = 20;

    /// <summary>Whether the block route is in use (false: every derivation goes to the platform's PBKDF2).</summary>
    public static bool UsesBlockFunction => Probe.Works;

    /// <summary>Fills <paramref name="output"/> with PBKDF2-HMAC-SHA1 of <paramref name="password"/> and <paramref name="salt"/>.</summary>
    /// <exception cref="ArgumentException">An empty output or fewer than one iteration, as the platform's PBKDF2 refuses them.</exception>
    public static void Derive(ReadOnlySpan<byte> password, ReadOnlySpan<byte> salt, int iterations, Span<byte> output)
    {
        // Arguments the platform refuses go there, so both routes refuse the same things in the same way.
        if (iterations < 1 || output.IsEmpty || !Probe.Works)
        {
            Rfc2898DeriveBytes.Pbkdf2(password, salt, output, iterations, HashAlgorithmName.SHA1);
            return;
        }
        DeriveByBlocks(password, salt, iterations, output);
    }

    /// <summary>The block route itself, for the known-answer check and for tests that compare it with the platform.</summary>
    // Optimized from the first call: a tiered start runs the iteration loop unoptimized for the first thousands of
    // derivations of a fresh server.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void DeriveByBlocks(ReadOnlySpan<byte> password, ReadOnlySpan<byte> salt, int iterations, Span<byte> output)
    {
        Span<byte> pad = stackalloc byte[BlockBytes];
        pad.Clear();
        if (password.Length > BlockBytes)
            SHA1.HashData(password, pad);
        else
            password.CopyTo(pad);
        for (var i = 0; i < BlockBytes; i++)
            pad[i] ^= 0x36;
        var inner = ShaState.Initial;
        Transform(ref inner, pad);
        for (var i = 0; i < BlockBytes; i++)
            pad[i] ^= 0x36 ^ 0x5c;
        var outer = ShaState.Initial;
        Transform(ref outer, pad);
        CryptographicOperations.ZeroMemory(pad);

        // Every iteration after the first hashes a 20-byte message behind a 64-byte pad, inner and outer alike,
        // so one block holds the message and the same padding for both: 0x80, zeros, the length of 84 bytes in bits.
        Span<byte> block = stackalloc byte[BlockBytes];
        block.Clear();
        block[DigestBytes] = 0x80;
        BinaryPrimitives.WriteUInt64BigEndian(block[(BlockBytes - 8)..], (BlockBytes + DigestBytes) * 8);
        Span<byte> last = stackalloc byte[DigestBytes];
        for (var index = 1; !output.IsEmpty; index++)
        {
            // U1 = HMAC(salt || INT(index)).
            var state = inner;
            HashSaltAndIndex(ref state, salt, index);
            state.WriteDigest(block);
            state = outer;
            Transform(ref state, block);
            state.WriteDigest(block);
            uint t0 = state.H0, t1 = state.H1, t2 = state.H2, t3 = state.H3, t4 = state.H4;
            for (var n = 1; n < iterations; n++)
            {
                state = inner;
                Transform(ref state, block);
                state.WriteDigest(block);
                state = outer;
                Transform(ref state, block);
                state.WriteDigest(block);
                t0 ^= state.H0;
                t1 ^= state.H1;
                t2 ^= state.H2;
                t3 ^= state.H3;
                t4 ^= state.H4;
            }
            new ShaState { H0 = t0, H1 = t1, H2 = t2, H3 = t3, H4 = t4 }.WriteDigest(last);
            var take = Math.Min(DigestBytes, output.Length);
            last[..take].CopyTo(output);
            output = output[take..];
        }
        CryptographicOperations.ZeroMemory(block);
        CryptographicOperations.ZeroMemory(last);
    }

    /// <summary>Continues <paramref name="state"/> (already past one 64-byte pad) over salt || INT(index) and finishes the hash.</summary>
    private static void HashSaltAndIndex(ref ShaState state, ReadOnlySpan<byte> salt, int index)
    {
        var whole = salt.Length / BlockBytes * BlockBytes;
        for (var at = 0; at < whole; at += BlockBytes)
            Transform(ref state, salt.Slice(at, BlockBytes));
        var rest = salt[whole..];
        // The tail: what is left of the salt, the index, 0x80, zeros and the bit length; one block or two.
        var used = rest.Length + 4;
        var blocks = used + 9 > BlockBytes ? 2 : 1;
        Span<byte> tail = stackalloc byte[2 * BlockBytes];
        tail.Clear();
        rest.CopyTo(tail);
        BinaryPrimitives.WriteInt32BigEndian(tail[rest.Length..], index);
        tail[used] = 0x80;
        BinaryPrimitives.WriteUInt64BigEndian(tail[(blocks * BlockBytes - 8)..], (ulong)(BlockBytes + salt.Length + 4) * 8);
        for (var b = 0; b < blocks; b++)
            Transform(ref state, tail.Slice(b * BlockBytes, BlockBytes));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Transform(ref ShaState state, ReadOnlySpan<byte> block) =>
        Sha1Transform(ref state, ref MemoryMarshal.GetReference(block));

    // The crypto library's one-block SHA-1 function (the hardware's SHA instructions where the processor has them).
    // It only updates the five chaining words at the start of the state; the state is given its full size anyway.
    // Short and never blocking or calling back, so no garbage-collector transition is needed around it. Looked up
    // where the system keeps its libraries (the one the runtime's own cryptography uses), never beside the program.
    [DllImport("libcrypto.so.3", EntryPoint = "SHA1_Transform", ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    [SuppressGCTransition]
    private static extern void Sha1Transform(ref ShaState state, ref byte block);

    /// <summary>The crypto library's SHA-1 state: five chaining words, then counters and a buffer it does not use here.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 96)]
    private struct ShaState
    {
        public uint H0;
        public uint H1;
        public uint H2;
        public uint H3;
        public uint H4;

        public static ShaState Initial => new() { H0 = 0x67452301, H1 = 0xEFCDAB89, H2 = 0x98BADCFE, H3 = 0x10325476, H4 = 0xC3D2E1F0 };

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void WriteDigest(Span<byte> to)
        {
            BinaryPrimitives.WriteUInt32BigEndian(to, H0);
            BinaryPrimitives.WriteUInt32BigEndian(to[4..], H1);
            BinaryPrimitives.WriteUInt32BigEndian(to[8..], H2);
            BinaryPrimitives.WriteUInt32BigEndian(to[12..], H3);
            BinaryPrimitives.WriteUInt32BigEndian(to[16..], H4);
        }
    }

    /// <summary>Decides once whether the block route is there and right.</summary>
    private static class Probe
    {
        public static readonly bool Works = Check();

        private static bool Check()
        {
            try
            {
                // RFC 6070: "password", "salt", 2 iterations, 20 bytes; then a two-block output beside the platform's.
                Span<byte> known = stackalloc byte[DigestBytes];
                DeriveByBlocks("password"u8, "salt"u8, 2, known);
                if (!known.SequenceEqual(Convert.FromHexString("ea6c014dc72d6f8ccd1ed92ace1d41f0d8de8957")))
                    return false;
                Span<byte> ours = stackalloc byte[32];
                Span<byte> platform = stackalloc byte[32];
                DeriveByBlocks("passwordPASSWORDpassword"u8, "saltSALTsaltSALTsaltSALTsaltSALTsalt"u8, 3, ours);
                Rfc2898DeriveBytes.Pbkdf2("passwordPASSWORDpassword"u8, "saltSALTsaltSALTsaltSALTsaltSALTsalt"u8, platform, 3, HashAlgorithmName.SHA1);
                return ours.SequenceEqual(platform);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return false;
            }
        }
    }
}
