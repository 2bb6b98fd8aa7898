/*
 * Turns an image into the bytes of a PNG file. Encode filters the rows into one buffer, ZLib wraps
 * the output of Deflate with a header and checksum, and Chunk frames each part with its length and
 * CRC. Deflate finds repeats and sends symbols through Sym to a BitWriter, which packs them into
 * bytes. The CRC table is the only state kept between calls that is filled at run time.
 */
namespace AtlasTool;

/// <summary>
/// A small PNG writer (RGBA, 8 bits) with a deflate coder of its own, so that the same pixels
/// always give the same bytes, whatever compression library the runtime ships.
/// </summary>
public static class Png
{
    public static byte[] Encode(Image img)
    {
        // Filter each row with Sub or Up, whichever leaves the smaller sum of magnitudes.
        int stride = img.W * 4;
        // Each row takes one extra byte in front for its filter type.
        var raw = new byte[(stride + 1) * img.H];
        // Starts as zeros, which is what Up must use as the row above the first one.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var sub = new byte[stride];
        var up = new byte[stride];
        for (int y = 0; y < img.H; y++)
        {
            for (int x = 0; x < img.W; x++)
            {
                uint c = img[x, y];
                cur[x * 4] = Image.R(c); cur[x * 4 + 1] = Image.G(c); cur[x * 4 + 2] = Image.B(c); cur[x * 4 + 3] = Image.A(c);
            }
            long sSub = 0, sUp = 0;
            for (int i = 0; i < stride; i++)
            {
                // Byte subtraction wraps and the decoder adds back modulo 256. The first four
                // bytes have no pixel to their left, so they subtract 0.
                sub[i] = (byte)(cur[i] - (i >= 4 ? cur[i - 4] : 0));
                up[i] = (byte)(cur[i] - prev[i]);
                // Differences count as signed, so 255 weighs 1, as a step of -1, and not 255.
                sSub += (sbyte)sub[i] < 0 ? -(sbyte)sub[i] : sub[i];
                sUp += (sbyte)up[i] < 0 ? -(sbyte)up[i] : up[i];
            }
            int o = y * (stride + 1);
            // A tie goes to Sub, so the choice depends on the pixels alone.
            if (sUp < sSub) { raw[o] = 2; Array.Copy(up, 0, raw, o + 1, stride); }
            else { raw[o] = 1; Array.Copy(sub, 0, raw, o + 1, stride); }
            (prev, cur) = (cur, prev);
        }

        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)img.W); WriteBE(ihdr, 4, (uint)img.H);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", ZLib(raw));
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    static void WriteBE(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; WriteBE(len, 0, (uint)data.Length); s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t); s.Write(data);
        // The CRC covers type and data but not the length. Crc takes a running value, so the two
        // arrays are chained, with the inversion done once at each end.
        uint crc = Crc(Crc(0xFFFFFFFFu, t), data) ^ 0xFFFFFFFFu;
        var c = new byte[4]; WriteBE(c, 0, crc); s.Write(c);
    }

    static uint[]? _crcTable;
    static uint Crc(uint crc, byte[] data)
    {
        if (_crcTable == null)
        {
            var t = new uint[256];
            // Entry n is the effect of shifting the byte n through the reflected CRC-32
            // polynomial, so the loop below can take a whole byte per step.
            for (uint n = 0; n < 256; n++) { uint c = n; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1; t[n] = c; }
            _crcTable = t;
        }
        foreach (var b in data) crc = _crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static byte[] ZLib(byte[] data)
    {
        var w = new BitWriter();
        w.Bytes(0x78, 0x01);
        Deflate(data, w);
        // The last deflate byte is padded with zero bits, because the checksum must start on a
        // byte boundary.
        w.Align();
        uint a = 1, b = 0;
        // Adler-32 runs over the uncompressed data; reducing at each step keeps both sums far from
        // overflow.
        foreach (var x in data) { a = (a + x) % 65521; b = (b + a) % 65521; }
        uint adler = (b << 16) | a;
        w.Bytes((byte)(adler >> 24), (byte)(adler >> 16), (byte)(adler >> 8), (byte)adler);
        return w.ToArray();
    }

    /// <summary>
    /// Index i belongs to length symbol 257 + i, and the extra bits hold the offset from the base.
    /// Length 20 has base 19 at index 12: symbol 269, then the value 1 in two bits.
    /// </summary>
    static readonly int[] LenBase = [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
    static readonly int[] LenExtra = [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
    static readonly int[] DistBase = [1, 2, 3, 4, 5, 7, 9, 13, 17, 25, 33, 49, 65, 97, 129, 193, 257, 385, 513, 769, 1025, 1537, 2049, 3073, 4097, 6145, 8193, 12289, 16385, 24577];
    static readonly int[] DistExtra = [0, 0, 0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13];

    /// <summary>One final block with the fixed codes; greedy matching over hash chains.</summary>
    static void Deflate(byte[] d, BitWriter w)
    {
        w.Bits(1, 1); w.Bits(1, 2); // final, fixed Huffman
        const int Window = 32768, HashSize = 1 << 15, MaxChain = 64;
        // head holds the newest position for each hash, or -1; prev links a position to the one
        // before it with the same hash, in a ring of Window slots.
        var head = new int[HashSize]; Array.Fill(head, -1);
        var prev = new int[Window];
        int Hash(int i) => ((d[i] << 10) ^ (d[i + 1] << 5) ^ d[i + 2]) & (HashSize - 1);
        // A hash needs three bytes, so the last two positions are never entered.
        void Insert(int i) { if (i + 2 >= d.Length) return; int h = Hash(i); prev[i % Window] = head[h]; head[h] = i; }
        int p = 0;
        while (p < d.Length)
        {
            int bestLen = 0, bestDist = 0;
            if (p + 2 < d.Length)
            {
                int cand = head[Hash(p)], chain = 0;
                while (cand >= 0 && p - cand <= Window && chain++ < MaxChain)
                {
                    // A match may run past p into the bytes it is itself producing; a decoder
                    // copies byte by byte, so a long run can use distance 1.
                    int l = 0, max = Math.Min(258, d.Length - p);
                    while (l < max && d[cand + l] == d[p + l]) l++;
                    // Candidates come newest first, and the strict comparison keeps the nearest
                    // among equal lengths, which needs no more distance bits.
                    if (l > bestLen) { bestLen = l; bestDist = p - cand; if (l == 258) break; }
                    int nx = prev[cand % Window];
                    // Links must lead strictly backward, which guarantees that the walk ends.
                    if (nx >= cand) break;
                    cand = nx;
                }
            }
            if (bestLen >= 3)
            {
                // Finds the last base not above the length, so 258 gets its own final entry and
                // not the one before it.
                int li = 0; while (li < 28 && LenBase[li + 1] <= bestLen) li++;
                Sym(w, 257 + li); w.Bits((uint)(bestLen - LenBase[li]), LenExtra[li]);
                int di = 0; while (di < 29 && DistBase[di + 1] <= bestDist) di++;
                // Huffman codes go out highest bit first, extra bits lowest first. Distance 100 is
                // code 13 (base 97), then 3 in five bits.
                w.BitsRev((uint)di, 5); w.Bits((uint)(bestDist - DistBase[di]), DistExtra[di]);
                // Positions inside the match are entered too, so later matches can start there.
                for (int k = 0; k < bestLen; k++) Insert(p + k);
                p += bestLen;
            }
            else { Sym(w, d[p]); Insert(p); p++; }
        }
        // Symbol 256 ends the block; a decoder needs it even when there is no data.
        Sym(w, 256);
    }

    /// <summary>
    /// The fixed code table: literal 65 is 0x71 in 8 bits, literal 200 is 0x1C8 in 9, and symbol
    /// 269 is 13 in 7.
    /// </summary>
    static void Sym(BitWriter w, int s)
    {
        if (s < 144) w.BitsRev((uint)(0x30 + s), 8);
        else if (s < 256) w.BitsRev((uint)(0x190 + s - 144), 9);
        else if (s < 280) w.BitsRev((uint)(s - 256), 7);
        else w.BitsRev((uint)(0xC0 + s - 280), 8);
    }

    sealed class BitWriter
    {
        readonly List<byte> _out = [];
        uint _acc; int _n;
        public void Bits(uint v, int n) { for (int i = 0; i < n; i++) Bit((v >> i) & 1); }
        public void BitsRev(uint v, int n) { for (int i = n - 1; i >= 0; i--) Bit((v >> i) & 1); }
        /// <summary>
        /// Bits fill each byte from its lowest end, as deflate requires; a partly filled byte stays
        /// in _acc until Align writes it out.
        /// </summary>
        void Bit(uint b) { _acc |= b << _n; if (++_n == 8) { _out.Add((byte)_acc); _acc = 0; _n = 0; } }
        public void Align() { if (_n > 0) { _out.Add((byte)_acc); _acc = 0; _n = 0; } }
        public void Bytes(params byte[] b) { Align(); _out.AddRange(b); }
        public byte[] ToArray() => _out.ToArray();
    }
}
