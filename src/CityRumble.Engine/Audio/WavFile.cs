/*
 * Writes a clip's interleaved samples as a complete WAV file: the path overload opens the file and
 * passes it to the stream overload, which writes a 44-byte header and then the samples in one
 * block.
 */
using System.Buffers.Binary;

namespace CityRumble.Engine.Audio;

/// <summary>Writes clips as 16-bit PCM WAV files.</summary>
public static class WavFile
{
    public static void Write(string path, AudioClip clip)
    {
        using FileStream file = File.Create(path);
        // The stream overload leaves its stream open; here the using closes the file.
        Write(file, clip);
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        float[] data = clip.rawData;
        int bytes = data.Length * 2;
        byte[] header = new byte[44];
        Span<byte> h = header;
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes: the other 36 of the header plus the
        // samples.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + bytes);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.frequency * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], bytes);
        stream.Write(header);

        byte[] pcm = new byte[bytes];
        for (int i = 0; i < data.Length; i++)
        {
            // Clamped first, since 1.5 times 32767 would not fit in a short.
            float x = Math.Clamp(data[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), (short)MathF.Round(x * 32767f));
        }

        stream.Write(pcm);
    }
}
