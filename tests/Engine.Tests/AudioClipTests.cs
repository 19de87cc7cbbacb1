/*
 * Turns a short clip into WAV bytes and checks the header field by field, then the samples. The
 * offsets are those of the plain 44-byte RIFF header, with numbers stored little-endian.
 */
using System.Buffers.Binary;
using Tallowick.Engine.Audio;

namespace Tallowick.Engine.Tests;

public sealed class AudioClipTests
{
    [Fact]
    public void A_clip_becomes_a_mono_16_bit_wav_whose_data_are_its_samples()
    {
        // The two extremes show that samples are written without clipping or a lost sign.
        short[] samples = [0, 1000, -1000, short.MaxValue, short.MinValue];
        var wav = new AudioClip("tick", 22050, samples).ToWav();

        Assert.Equal(44 + samples.Length * 2, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first 8 bytes: 5 samples make 54 bytes in all, so it reads
        // 46.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        // In order: PCM format, one channel, sample rate, bytes per second (22050 * 2), bytes per
        // sample frame, bits per sample.
        Assert.Equal((1, 1, 22050, 44100, 2, 16), (
            BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)),
            BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)), BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)),
            BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)), BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34))));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        Assert.Equal(samples, Enumerable.Range(0, samples.Length).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2))));
    }
}
