/*
 * Turns the bytes of a WAV file into mono float samples at the engine's rate. Decode walks the
 * RIFF chunks once, noting the format fields and the data body wherever they stand, and checks
 * them only after the walk, so the order of the chunks does not matter. It then averages the
 * channels of each frame and passes the result through Resample when the file's rate differs. No
 * state is kept between calls.
 */
using System.Buffers.Binary;

namespace Kestrune.Platform;

/// <summary>Reads 16-bit PCM WAV files (mono or stereo, any rate) into mono samples at <see cref="Sound.SampleRate"/>.</summary>
internal static class WavDecoder
{
    /// <exception cref="InvalidDataException">The bytes are not a 16-bit PCM WAV file; the message says why.</exception>
    public static float[] Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        int channels = 0, rate = 0, bits = 0;
        // -1 stands for "no format chunk seen"; the 16-bit read below cannot produce it.
        var format = -1;
        ReadOnlySpan<byte> data = default;
        var found = false;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(at + 4, 4));
            // A size that is negative or runs past the end is cut to the bytes left, so a
            // truncated file still gives the samples it has. The sum is made in long because it
            // could overflow an int.
            if (size < 0 || at + 8 + (long)size > file.Length)
                size = file.Length - at - 8;
            var body = file.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible form names its real format in the first two bytes of its sub-format id.
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                found = true;
            }
            // Chunk bodies are padded to an even length: a body of 5 bytes moves on by 8 + 5 + 1 =
            // 14.
            at += 8 + size + (size & 1);
        }
        if (format < 0)
            throw new InvalidDataException("the WAV file has no format chunk");
        if (format != 1 || bits != 16)
            throw new InvalidDataException($"only 16-bit PCM WAV files are read (this one has format {format}, {bits} bits)");
        if (channels is < 1 or > 2)
            throw new InvalidDataException($"only mono or stereo WAV files are read (this one has {channels} channels)");
        if (rate is < 1000 or > 192000)
            throw new InvalidDataException($"the WAV file's sample rate {rate} is out of range");
        if (!found)
            throw new InvalidDataException("the WAV file has no data chunk");

        // The division drops an incomplete last frame: 10 bytes of stereo hold 2 frames of 4
        // bytes.
        var frames = data.Length / (2 * channels);
        var mono = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
                sum += BinaryPrimitives.ReadInt16LittleEndian(data.Slice((i * channels + c) * 2, 2)) / 32768f;
            mono[i] = sum / channels;
        }
        return rate == Sound.SampleRate ? mono : Resample(mono, rate);
    }

    private static float[] Resample(float[] source, int rate)
    {
        // The product is made in long, as it can pass the int range for long sounds. At twice the
        // target rate, 101 samples become 50.
        var length = (int)((long)source.Length * Sound.SampleRate / rate);
        var result = new float[length];
        var ratio = rate / (double)Sound.SampleRate;
        for (var i = 0; i < length; i++)
        {
            var position = i * ratio;
            var index = (int)position;
            // The last sample has no right neighbour, so positions beyond it repeat it.
            var next = Math.Min(index + 1, source.Length - 1);
            var fraction = (float)(position - index);
            result[i] = source[index] + (source[next] - source[index]) * fraction;
        }
        return result;
    }
}
