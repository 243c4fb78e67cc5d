using System.Runtime.InteropServices;

namespace Corvenet.Core;

/// <summary>
/// The RSA public-key power through the system crypto library's big-number routines (its Montgomery power in
/// hand-written machine code, several times faster than <see cref="MontgomeryPower"/>). Those routines take no
/// shared lock, unlike the library's key import. Used only where the library has them and, on first use, gives the
/// same answer as <see cref="MontgomeryPower"/> for a fixed case; otherwise callers fall back to that.
/// </summary>
internal static class SystemModularPower
{
    private const string Library = "libcrypto.so.3";

    /// <summary>Whether the system library's power is used.</summary>
    public static bool Available => Probe.Works;

    /// <summary>
    /// Writes value^exponent mod modulus big-endian over the whole of <paramref name="output"/>, as
    /// <see cref="MontgomeryPower.ModPow"/> does (same checks on the caller's side). False, and nothing written,
    /// when the system library cannot be used.
    /// </summary>
    public static bool TryModPow(ReadOnlySpan<byte> value, ReadOnlySpan<byte> exponent, ReadOnlySpan<byte> modulus, Span<byte> output) =>
        Probe.Works && Power(value, exponent, modulus, output);

    private static bool Power(ReadOnlySpan<byte> value, ReadOnlySpan<byte> exponent, ReadOnlySpan<byte> modulus, Span<byte> output)
    {
        if (value.IsEmpty || exponent.IsEmpty || modulus.IsEmpty || output.IsEmpty)
            return false;
        nint context = 0, a = 0, p = 0, m = 0, r = 0;
        try
        {
            context = BN_CTX_new();
            r = BN_new();
            if (context == 0 || r == 0)
                return false;
            a = BN_bin2bn(in MemoryMarshal.GetReference(value), value.Length, 0);
            p = BN_bin2bn(in MemoryMarshal.GetReference(exponent), exponent.Length, 0);
            m = BN_bin2bn(in MemoryMarshal.GetReference(modulus), modulus.Length, 0);
            if (a == 0 || p == 0 || m == 0 || BN_mod_exp(r, a, p, m, context) != 1)
                return false;
            return BN_bn2binpad(r, ref MemoryMarshal.GetReference(output), output.Length) == output.Length;
        }
        finally
        {
            // The value is the padded session key: cleared before its memory goes back.
            if (a != 0)
                BN_clear_free(a);
            if (r != 0)
                BN_clear_free(r);
            if (p != 0)
                BN_free(p);
            if (m != 0)
                BN_free(m);
            if (context != 0)
                BN_CTX_free(context);
        }
    }

    private static class Probe
    {
        public static readonly bool Works = Check();

        private static bool Check()
        {
            try
            {
                // 2^65537 mod an odd 1,024-bit number with words of every kind, against our own power.
                var modulus = new byte[128];
                for (var i = 0; i < modulus.Length; i++)
                    modulus[i] = (byte)(i * 37 + 11);
                modulus[0] |= 0x80;
                modulus[^1] |= 1;
                ReadOnlySpan<byte> value = [0x02, 0x5a, 0x13, 0xc7];
                ReadOnlySpan<byte> exponent = [0x01, 0x00, 0x01];
                var ours = new byte[modulus.Length];
                MontgomeryPower.ModPow(value, exponent, modulus, ours);
                var theirs = new byte[modulus.Length];
                return Power(value, exponent, modulus, theirs) && ours.AsSpan().SequenceEqual(theirs);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return false;
            }
        }
    }

    [DllImport(Library, ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern nint BN_CTX_new();

    [DllImport(Library, ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern void BN_CTX_free(nint context);

    [DllImport(Library, ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern nint BN_new();

    [DllImport(Library, ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern nint BN_bin2bn(in byte bytes, int length, nint into);

    [DllImport(Library, ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern int BN_bn2binpad(nint number, ref byte to, int length);

    [DllImport(Library, ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern int BN_mod_exp(nint result, nint value, nint exponent, nint modulus, nint context);

    [DllImport(Library, ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern void BN_free(nint number);

    [DllImport(Library, ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern void BN_clear_free(nint number);
}
