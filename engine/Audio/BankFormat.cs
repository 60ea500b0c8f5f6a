/*
 * Turns a BankContent into the bytes of a bank file and back. Write builds the payload in memory
 * first, because the header in front of it carries the payload's length and checksum. Read checks
 * magic, version, length and checksum, and only then lets the private Reader, a cursor over the
 * payload, take the fields one after another. Both sides must handle the same fields in the same
 * order, as nothing in the payload marks where a field begins. No state is kept between calls.
 */
using System.IO.Hashing;
using System.Text;

namespace Engine.Audio;

/// <summary>
/// The bank file: "ABNK", version (uint32 = 1), payload length (uint32), CRC-32 of the payload (uint32), payload.
/// The payload: name; buses (uint16 count: guid, path, parent path, volume); samples (uint16 count: codec byte,
/// channels byte, rate uint32, data length uint32, data); events (uint16 count: guid, path, bus path, flags byte
/// (1 3D, 2 loop), min and max distance, instrument byte, sample index int32, volume, parameters (byte count: name,
/// minimum, maximum, default, seek speed, target byte)). Little-endian; strings are 7-bit length-prefixed UTF-8;
/// floats are IEEE single. Every count and length is checked against what is left before anything is made.
/// </summary>
public static class BankFormat
{
    public const uint Version = 1;
    /// <summary>
    /// Four fields of 4 bytes each: magic at 0, version at 4, payload length at 8, checksum at 12.
    /// </summary>
    private const int HeaderBytes = 16;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters. Only Read enforces it, so a longer name or path can
    /// be written but not loaded again.
    /// </summary>
    private const int MaxString = 1024;

    public static byte[] Write(BankContent bank)
    {
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(bank.Name);
            // The count is stored in 16 bits, so a bank may hold at most 65,535 buses; the same
            // goes for samples and events, and 255 for an event's parameters.
            w.Write((ushort)bank.Buses.Count);
            foreach (var bus in bank.Buses)
            {
                w.Write(bus.Id.ToByteArray());
                w.Write(bus.Path);
                w.Write(bus.ParentPath);
                w.Write(bus.Volume);
            }

            w.Write((ushort)bank.Samples.Count);
            foreach (var sample in bank.Samples)
            {
                w.Write((byte)sample.Codec);
                w.Write((byte)sample.Channels);
                w.Write((uint)sample.SampleRate);
                // The length has to come first: writing a byte array adds no prefix of its own,
                // unlike writing a string.
                w.Write((uint)sample.Data.Length);
                w.Write(sample.Data);
            }

            w.Write((ushort)bank.Events.Count);
            foreach (var e in bank.Events)
            {
                w.Write(e.Id.ToByteArray());
                w.Write(e.Path);
                w.Write(e.BusPath);
                // An event that is both 3D and looping is stored as 1 | 2 = 3.
                w.Write((byte)((e.Is3D ? 1 : 0) | (e.Loop ? 2 : 0)));
                w.Write(e.MinDistance);
                w.Write(e.MaxDistance);
                w.Write((byte)e.Instrument);
                w.Write(e.SampleIndex);
                w.Write(e.Volume);
                w.Write((byte)e.Parameters.Count);
                foreach (var p in e.Parameters)
                {
                    w.Write(p.Name);
                    w.Write(p.Minimum);
                    w.Write(p.Maximum);
                    w.Write(p.DefaultValue);
                    w.Write(p.SeekSpeed);
                    w.Write((byte)p.Target);
                }
            }
        }

        var body = payload.ToArray();
        var file = new byte[HeaderBytes + body.Length];
        "ABNK"u8.CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(4), Version);
        BitConverter.TryWriteBytes(file.AsSpan(8), (uint)body.Length);
        // The checksum covers the payload only; the header fields are checked by comparing their
        // values.
        BitConverter.TryWriteBytes(file.AsSpan(12), Crc32.HashToUInt32(body));
        body.CopyTo(file, HeaderBytes);
        return file;
    }

    /// <summary>The bank; a file that is damaged, cut short or not a bank throws <see cref="InvalidDataException"/>.</summary>
    public static BankContent Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderBytes || !file[..4].SequenceEqual("ABNK"u8))
        {
            throw new InvalidDataException("not a bank file");
        }

        var version = BitConverter.ToUInt32(file[4..]);
        var length = BitConverter.ToUInt32(file[8..]);
        if (version != Version)
        {
            throw new InvalidDataException($"bank version {version} is not {Version}");
        }

        // Must match exactly, so a file with extra bytes is refused as well as a short one: a
        // 100-byte file has to say 84.
        if (length != file.Length - HeaderBytes)
        {
            throw new InvalidDataException($"bank payload is {file.Length - HeaderBytes} bytes, its header says {length}");
        }

        var body = file[HeaderBytes..];
        if (Crc32.HashToUInt32(body) != BitConverter.ToUInt32(file[12..]))
        {
            throw new InvalidDataException("bank checksum does not match");
        }

        // Reader is a class and cannot hold a span, so it gets its own copy of the payload.
        var r = new Reader(body.ToArray());
        var name = r.Text();
        var buses = new List<BankBus>();
        for (int i = 0, n = r.Count(2, 23); i < n; i++)
        {
            // C# evaluates arguments from left to right, so their order here is the order of the
            // fields in the file.
            buses.Add(new BankBus(r.Id(), r.Text(), r.Text(), r.Single()));
        }

        var samples = new List<BankSample>();
        // The smallest sample is 10 bytes: codec 1, channels 1, rate 4, data length 4 and no data.
        for (int i = 0, n = r.Count(2, 10); i < n; i++)
        {
            var codec = r.Byte();
            var channels = r.Byte();
            var rate = (int)r.UInt32();
            // A rate too large for an int turns negative in the cast above and fails this same
            // range test.
            if (codec > (byte)BankCodec.Mpeg || channels is < 1 or > 8 || rate is < 1000 or > 384000)
            {
                throw new InvalidDataException($"bank sample {i} has codec {codec}, {channels} channels at {rate} Hz");
            }

            samples.Add(new BankSample((BankCodec)codec, channels, rate, r.Bytes((long)r.UInt32())));
        }

        var events = new List<BankEvent>();
        for (int i = 0, n = r.Count(2, 50); i < n; i++)
        {
            var id = r.Id();
            var path = r.Text();
            var bus = r.Text();
            var flags = r.Byte();
            var min = r.Single();
            var max = r.Single();
            var instrument = r.Byte();
            var sampleIndex = r.Int32();
            var volume = r.Single();
            // The sample index is checked only for an event that plays a sample; for the other
            // instruments it is kept as read. The samples must therefore be read before the
            // events.
            if (instrument > (byte)BankInstrument.Programmer || (instrument == (byte)BankInstrument.Sample && (sampleIndex < 0 || sampleIndex >= samples.Count)))
            {
                throw new InvalidDataException($"bank event {path} names instrument {instrument} with sample {sampleIndex} of {samples.Count}");
            }

            var parameters = new List<BankParameter>();
            for (int p = 0, m = r.Count(1, 18); p < m; p++)
            {
                // A target byte above Pitch is read as Pitch instead of being refused.
                parameters.Add(new BankParameter(r.Text(), r.Single(), r.Single(), r.Single(), r.Single(), (ParameterTarget)System.Math.Min(r.Byte(), (byte)ParameterTarget.Pitch)));
            }

            events.Add(new BankEvent(id, path, bus, (flags & 1) != 0, (flags & 2) != 0, min, max, (BankInstrument)instrument, sampleIndex, volume, parameters));
        }

        if (!r.AtEnd)
        {
            throw new InvalidDataException("bank has bytes after its last event");
        }

        return new BankContent(name, buses, samples, events);
    }

    private sealed class Reader(byte[] data)
    {
        /// <summary>
        /// Stays between 0 and data.Length; Take alone moves it, after its bounds check.
        /// </summary>
        private int m_at;

        public bool AtEnd => m_at == data.Length;

        public byte Byte() => Take(1)[0];

        public uint UInt32() => BitConverter.ToUInt32(Take(4));

        public int Int32() => BitConverter.ToInt32(Take(4));

        public float Single()
        {
            var value = BitConverter.ToSingle(Take(4));
            // NaN and the infinities become 0, so no volume, distance or parameter value from a
            // bank is non-finite.
            return float.IsFinite(value) ? value : 0;
        }

        public Guid Id() => new(Take(16));

        /// <summary>
        /// The length stays a long until it is known to fit, so a large uint32 cannot wrap in the
        /// cast to int.
        /// </summary>
        public byte[] Bytes(long length) => length > data.Length - m_at ? throw Short() : Take((int)length).ToArray();

        /// <summary>A count of records each at least <paramref name="minRecord"/> bytes long, refused when they cannot fit.</summary>
        public int Count(int width, int minRecord)
        {
            var count = width == 1 ? Byte() : BitConverter.ToUInt16(Take(2));
            // Compares with the bytes left after the count itself: 100 samples of at least 10
            // bytes need 1,000, so with 400 left the bank is refused before the first record is
            // read.
            if ((long)count * minRecord > data.Length - m_at)
            {
                throw new InvalidDataException($"bank claims {count} records where {data.Length - m_at} bytes are left");
            }

            return count;
        }

        public string Text()
        {
            var length = 0;
            for (var shift = 0; ; shift += 7)
            {
                // Shifts 0, 7, 14, 21 and 28 allow five length bytes; a sixth is refused.
                if (shift > 28)
                {
                    throw new InvalidDataException("bank string length is malformed");
                }

                var b = Byte();
                // Each byte gives its low 7 bits, lowest group first: 0xAC 0x02 is 44 + (2 << 7) =
                // 300.
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    break;
                }
            }

            // A fifth byte can set the sign bit; such a negative length passes this test and is
            // refused by Take.
            if (length > MaxString)
            {
                throw new InvalidDataException($"bank string of {length} bytes is longer than {MaxString}");
            }

            return Encoding.UTF8.GetString(Take(length));
        }

        /// <summary>
        /// Every read goes through here. The span is a view of the payload, not a copy, so what
        /// must outlive it is copied by the caller.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count)
        {
            if (count < 0 || count > data.Length - m_at)
            {
                throw Short();
            }

            var span = data.AsSpan(m_at, count);
            m_at += count;
            return span;
        }

        private static InvalidDataException Short() => new("bank is cut short");
    }
}
