/*
 * Keeps compression streams alive between Lua calls under numeric ids and computes the two
 * checksums. NewDeflate and NewInflate register a state in _streams, Deflate and Inflate look it
 * up with Get and push one more piece of data through it, and "free" removes and disposes it.
 * Deflate drains a memory sink that the compressor writes to, while Inflate fills a Feed that the
 * decompressor reads from. Since the decompressor does not announce the end of its data, Inflate
 * infers it from whether the Feed was asked for more and, for gzip, from the trailer.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using LuaCore.Binding;
using LuaState = KeraLua.Lua;

namespace LuaCore.Modules;

/// <summary>
/// "zlib": deflate and inflate streams and the crc32 and adler32 checksums. The formats are those of the
/// zlib library, by window bits: 8..15 the zlib format, -8..-15 raw deflate, 24..31 gzip, and for inflate
/// 40..47 (the default) either zlib or gzip as the data's first byte says. Compression runs through
/// System.IO.Compression, so the streams are what <see cref="ZLibStream"/> and its kin read and write.
/// </summary>
public sealed class ZlibModule : NativeModule
{
    public const string Name = "zlib";
    const string Corrupt = "invalid compressed data";

    /// <summary>
    /// Holds deflate and inflate states alike until "free" removes them. Ids start at 1 and count
    /// up without reuse, so a stale id cannot reach a newer stream.
    /// </summary>
    readonly Dictionary<long, object> _streams = new();
    long _lastId;

    public override IReadOnlyList<string> Names { get; } = [Name];
    public override string Source => LuaSources.Read("zlib");

    public override IEnumerable<(string, NativeFunction)> Functions() =>
    [
        ("deflate_new", NewDeflate),
        ("deflate", Deflate),
        ("inflate_new", NewInflate),
        ("inflate", Inflate),
        ("free", L => { _streams.Remove(L.ToInteger(1), out var s); (s as IDisposable)?.Dispose(); return 0; }),
        ("crc32", L => { L.PushInteger(Crc32((uint)LuaArgs.Integer(L, 1, "crc32"), LuaArgs.Bytes(L, 2, "crc32"))); return 1; }),
        ("adler32", L => { L.PushInteger(Adler32((uint)LuaArgs.Integer(L, 1, "adler32"), LuaArgs.Bytes(L, 2, "adler32"))); return 1; }),
    ];

    /// <summary>
    /// Detect is a request and not a format of its own: Inflate resolves it to GZip or ZLib at the
    /// first input byte.
    /// </summary>
    enum Format { ZLib, Raw, GZip, Detect }

    /// <summary>
    /// The range alone matters; the window size within it is not passed on. For example, 31 selects
    /// gzip, and 47 selects detection when inflating but is an argument error when deflating.
    /// </summary>
    static Format FormatOf(long? windowBits, Format byDefault, bool inflating, string function, int index) => windowBits switch
    {
        null => byDefault,
        >= 8 and <= 15 => Format.ZLib,
        >= -15 and <= -8 => Format.Raw,
        >= 24 and <= 31 => Format.GZip,
        >= 40 and <= 47 when inflating => Format.Detect,
        _ => throw LuaModuleError.BadArgument(index, function, "window bits out of range"),
    };

    long Add(object stream)
    {
        _streams[++_lastId] = stream;
        return _lastId;
    }

    /// <summary>
    /// The type test also refuses an id of the other kind, so an inflate id given to deflate is
    /// reported as closed, just like a freed one.
    /// </summary>
    T Get<T>(LuaState L, string function) where T : class =>
        _streams.TryGetValue(L.ToInteger(1), out var s) && s is T t ? t : throw new LuaModuleError(function + ": the stream is closed");

    // ---- deflate ----

    sealed class DeflateState : IDisposable
    {
        /// <summary>
        /// Receives the compressor's output. It is created with leaveOpen because Deflate still
        /// reads and empties the sink after disposing the compressor.
        /// </summary>
        public readonly MemoryStream Sink = new();
        public Stream? Compressor;
        public long In, Out;
        public void Dispose() => Compressor?.Dispose();
    }

    int NewDeflate(LuaState L)
    {
        var level = LuaArgs.OptInteger(L, 1, "deflate") ?? -1;
        if (level < -1 || level > 9) throw LuaModuleError.BadArgument(1, "deflate", "level out of range");
        var format = FormatOf(LuaArgs.OptInteger(L, 2, "deflate"), Format.ZLib, false, "deflate", 2);
        var state = new DeflateState();
        // Level -1, also used when the argument is absent, becomes 6; 0 to 9 pass unchanged.
        var options = new ZLibCompressionOptions { CompressionLevel = level < 0 ? 6 : (int)level };
        state.Compressor = format switch
        {
            Format.Raw => new DeflateStream(state.Sink, options, leaveOpen: true),
            Format.GZip => new GZipStream(state.Sink, options, leaveOpen: true),
            _ => new ZLibStream(state.Sink, options, leaveOpen: true),
        };
        L.PushInteger(Add(state));
        return 1;
    }

    // deflate(id, input, flush): compressed bytes so far, eof, bytes in, bytes out.
    int Deflate(LuaState L)
    {
        var s = Get<DeflateState>(L, "deflate");
        var input = LuaArgs.OptBytes(L, 2, "deflate") ?? [];
        var flush = LuaArgs.OptText(L, 3, "deflate") ?? "none";
        if (flush is not ("none" or "sync" or "full" or "finish"))
            throw LuaModuleError.BadArgument(2, "deflate", $"invalid option '{flush}'");
        // A null compressor marks a finished stream. Calling again without input is allowed and
        // returns an empty string with eof and the final counts.
        if (s.Compressor is null)
        {
            if (input.Length > 0) throw new LuaModuleError("deflate: the stream is already finished");
        }
        else
        {
            s.Compressor.Write(input);
            s.In += input.Length;
            if (flush == "finish")
            {
                // Disposing makes the compressor write its last block and any trailer into the
                // sink, so this has to happen before the sink is read below.
                s.Compressor.Dispose();
                s.Compressor = null;
            }
            else if (flush != "none") s.Compressor.Flush();
        }
        // Takes what the compressor has emitted since the last call, possibly nothing, since it
        // may hold input back until a flush. Setting the length to 0 also moves the write position
        // back, so the next call returns new bytes alone.
        var output = s.Sink.ToArray();
        s.Sink.SetLength(0);
        s.Out += output.Length;
        L.PushBuffer(output);
        L.PushBoolean(s.Compressor is null);
        L.PushInteger(s.In);
        L.PushInteger(s.Out);
        return 4;
    }

    // ---- inflate ----

    /// <summary>The compressed bytes given so far; reading past them answers 0 and counts as a wish for more.</summary>
    sealed class Feed : Stream
    {
        readonly Queue<byte[]> _chunks = new();
        int _offset;
        public int Starved;

        /// <summary>The last eight bytes given: a gzip member's trailer once it has all been read.</summary>
        public readonly byte[] Tail = new byte[8];

        /// <summary>
        /// Queues the chunk and slides Tail along. With a chunk of 3 bytes, the last 5 bytes of
        /// Tail move to the front and the 3 new ones follow. Empty chunks are not queued, because
        /// PeekFirst would index past their end.
        /// </summary>
        public void Add(byte[] chunk)
        {
            if (chunk.Length == 0) return;
            _chunks.Enqueue(chunk);
            if (chunk.Length >= 8) Array.Copy(chunk, chunk.Length - 8, Tail, 0, 8);
            else
            {
                Array.Copy(Tail, chunk.Length, Tail, 0, 8 - chunk.Length);
                Array.Copy(chunk, 0, Tail, 8 - chunk.Length, chunk.Length);
            }
        }

        /// <summary>
        /// May fill one request from several chunks. A chunk is removed as soon as it is used up,
        /// so _offset stays inside the head chunk, which PeekFirst relies on.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = 0;
            while (n < count && _chunks.Count > 0)
            {
                var head = _chunks.Peek();
                int take = Math.Min(count - n, head.Length - _offset);
                Array.Copy(head, _offset, buffer, offset + n, take);
                n += take;
                _offset += take;
                if (_offset == head.Length) { _chunks.Dequeue(); _offset = 0; }
            }
            if (n == 0) Starved++;
            return n;
        }

        public byte? PeekFirst() => _chunks.Count > 0 ? _chunks.Peek()[_offset] : null;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    sealed class InflateState : IDisposable
    {
        /// <summary>
        /// Compressed input waits here until the decompressor asks for it. Failed and Ended are
        /// final: after the first each call throws, after the second further input is ignored and
        /// not counted in In.
        /// </summary>
        public readonly Feed Feed = new();
        public Format Format;
        public bool GZip;
        public uint Crc;
        public Stream? Decompressor;
        public bool Ended, Failed;
        public long In, Out;
        public void Dispose() => Decompressor?.Dispose();
    }

    int NewInflate(LuaState L)
    {
        var format = FormatOf(LuaArgs.OptInteger(L, 1, "inflate"), Format.Detect, true, "inflate", 1);
        L.PushInteger(Add(new InflateState { Format = format }));
        return 1;
    }

    // inflate(id, input): the bytes inflated from it, eof (the end of the compressed stream was read), bytes in, bytes out.
    int Inflate(LuaState L)
    {
        var s = Get<InflateState>(L, "inflate");
        var input = LuaArgs.OptBytes(L, 2, "inflate") ?? [];
        if (s.Failed) throw new LuaModuleError("inflate: " + Corrupt);
        var output = new MemoryStream();
        if (!s.Ended)
        {
            s.Feed.Add(input);
            s.In += input.Length;
            // The decompressor is created when the first byte arrives, since detection needs it:
            // 0x1F, the start of a gzip header, selects gzip, and any other byte, such as 0x78,
            // selects zlib.
            if (s.Decompressor is null && s.Feed.PeekFirst() is { } first)
            {
                var format = s.Format == Format.Detect ? first == 0x1F ? Format.GZip : Format.ZLib : s.Format;
                s.GZip = format == Format.GZip;
                s.Decompressor = format switch
                {
                    Format.Raw => new DeflateStream(s.Feed, CompressionMode.Decompress),
                    Format.GZip => new GZipStream(s.Feed, CompressionMode.Decompress),
                    _ => new ZLibStream(s.Feed, CompressionMode.Decompress),
                };
            }
            if (s.Decompressor is not null)
            {
                var buffer = new byte[16384];
                try
                {
                    while (true)
                    {
                        // Noted before each read so that just this read's requests count. If the
                        // input runs out midway, the read asks the Feed, the count goes from, say,
                        // 2 to 3, and Ended stays false, so the next call can continue.
                        int starved = s.Feed.Starved;
                        int n = s.Decompressor.Read(buffer, 0, buffer.Length);
                        if (n > 0)
                        {
                            output.Write(buffer, 0, n);
                            if (s.GZip) s.Crc = Crc32(s.Crc, buffer.AsSpan(0, n));
                            continue;
                        }
                        // Nothing more came out without asking for more input: the stream's end was read. A gzip
                        // reader asks for a next member all the same; its member ended when the input so far
                        // ends in the trailer of what came out.
                        s.Ended = s.Feed.Starved == starved || s.GZip && EndsInTrailer(s, output.Length);
                        break;
                    }
                }
                catch (InvalidDataException)
                {
                    // Remembered so that later calls fail the same way; what this call had already
                    // inflated is not returned.
                    s.Failed = true;
                    throw new LuaModuleError("inflate: " + Corrupt);
                }
            }
        }
        s.Out += output.Length;
        L.PushBuffer(output.ToArray());
        L.PushBoolean(s.Ended);
        L.PushInteger(s.In);
        L.PushInteger(s.Out);
        return 4;
    }

    /// <summary>
    /// Compares the last eight input bytes, read as CRC and size in little-endian order, with the
    /// output so far. Out does not yet include this call, so pending is added: with 100 bytes
    /// before and 20 now, the size must be 120. It wraps at 2^32 as the gzip field does. The
    /// minimum of 18 is a 10-byte header plus the 8-byte trailer.
    /// </summary>
    static bool EndsInTrailer(InflateState s, long pending)
    {
        var tail = s.Feed.Tail;
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(tail), size = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(4));
        return s.In >= 18 && crc == s.Crc && size == unchecked((uint)(s.Out + pending));
    }

    // ---- checksums ----

    static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Entry n is the effect of eight one-bit steps of the reflected CRC-32 polynomial on byte n.
    /// For n = 128, seven shifts give 1 and the eighth step gives 0xEDB88320.
    /// </summary>
    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Inverting on entry and on exit lets the result be passed back in for the next piece, as
    /// Inflate does for each buffer. Start from 0; empty data returns crc unchanged.
    /// </summary>
    public static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        uint c = ~crc;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    /// <summary>
    /// Continues from an earlier result, with 1 as the usual start. The low half sums the bytes and
    /// the high half sums the low half after each byte, so order matters. From 1, the byte 97 makes
    /// both halves 98, giving 0x00620062. Reducing at each step keeps both below 65521, so they fit
    /// in 16 bits.
    /// </summary>
    public static uint Adler32(uint adler, ReadOnlySpan<byte> data)
    {
        const uint Mod = 65521;
        uint a = adler & 0xFFFF, b = adler >> 16;
        foreach (var x in data)
        {
            a = (a + x) % Mod;
            b = (b + a) % Mod;
        }
        return (b << 16) | a;
    }
}
