/*
 * Parses the WAV files with a small reader of its own and tests the samples it gets. ReadWav
 * rejects a malformed file and returns a Pcm, from which the tests take length, peak, leading
 * silence and the jump at a loop's seam. The Clips table drives the per-clip test and is also held
 * against the names SoundBank can make. Two clips are rendered again and compared with the stored
 * bytes.
 */
using System.Buffers.Binary;
using SoundTool;
using Xunit;

namespace Content.Tests;

/// <summary>
/// The game's sound files under assets/sounds: one per clip of the sound table, each a WAV that
/// the audio device can load, audible, unclipped and of a length that suits how it is played.
/// </summary>
public class SoundsTests
{
    /// <summary>
    /// These are the copies beside the test assembly, not the repository's own, so a changed sound
    /// is seen only once it has been copied there.
    /// </summary>
    static readonly string SoundsRoot = Path.Combine(AppContext.BaseDirectory, "assets", "sounds");

    /// <summary>The game's clips with the length each may have, in seconds.</summary>
    public static TheoryData<string, double, double> Clips => new()
    {
        { "bonus", 0.2, 2.0 },
        { "dropping-bonus", 0.2, 2.0 },
        { "brick", 0.05, 0.6 },
        { "explosion", 0.3, 2.5 },
        { "explosion-small", 0.15, 1.5 },
        { "fire", 0.05, 0.6 },
        // Re-triggered on every frame of a move: a long clip would pile up dozens of copies.
        { "move", 0.05, 0.3 },
        // Plays on every step of the result screen's count-up.
        { "score", 0.02, 0.12 },
        // Every button press plays it.
        { "steel", 0.05, 0.4 },
        { "warning", 0.3, 2.5 },
        { "gate-close", 0.1, 2.0 },
        { "gate-open", 0.1, 2.0 },
        { "background", 8.0, 60.0 },
        { "gameover", 1.0, 6.0 },
        { "gamestart", 1.0, 6.0 },
    };

    sealed record Pcm(int SampleRate, short[] Samples)
    {
        /// <summary>
        /// Samples are mono, so 11025 of them at 22050 Hz last 0.5 s.
        /// </summary>
        public double Seconds => (double)Samples.Length / SampleRate;
        /// <summary>
        /// The cast to int matters: the absolute value of -32768 does not fit a short and would
        /// throw. Max needs at least one sample, which ReadWav has made sure of.
        /// </summary>
        public double Peak => Samples.Max(s => Math.Abs((int)s)) / 32768.0;
    }

    static Pcm ReadWav(string name)
    {
        var path = Path.Combine(SoundsRoot, name + ".wav");
        Assert.True(File.Exists(path), $"sounds/{name}.wav is missing; the game would play silence there");
        var b = File.ReadAllBytes(path).AsSpan();
        // 44 bytes are the 12-byte RIFF header, a 24-byte format chunk and the 8-byte header of
        // the data chunk. The length is tested first so that the slices cannot run out of range.
        Assert.True(b.Length >= 44 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WAVE"u8),
            $"{name}: not a RIFF/WAVE file");
        // The RIFF size leaves out its own 8-byte header: a file of 1044 bytes must store 1036.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));

        // Chunks start after "RIFF", the size and "WAVE". The zeros stay if no format chunk is
        // found, and the format check after the loop then fails.
        int pos = 12, rate = 0, channels = 0, bits = 0, format = 0;
        short[]? samples = null;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 4)..]);
            // Checked before slicing, so a damaged size fails with the clip's name instead of a
            // range exception.
            Assert.True(size >= 0 && pos + 8 + size <= b.Length, $"{name}: a chunk runs past the end of the file");
            var body = b.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                // The stored byte rate must agree with two bytes per sample: 22050 Hz mono gives
                // 44100.
                Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(body[8..]));
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
            }
            // Chunks are padded to an even length and the pad byte is not part of the size, so a
            // chunk of 5 bytes moves on by 14. Unknown chunks are stepped over in the same way.
            pos += 8 + size + (size & 1);
        }
        // Tested after the loop, so the order of the chunks does not matter.
        Assert.True(format == 1 && channels == 1 && bits == 16,
            $"{name}: format {format}, {channels} channels, {bits} bits; expected 16-bit PCM mono");
        Assert.True(rate is 22050 or 44100, $"{name}: sample rate {rate}");
        Assert.True(samples is { Length: > 0 }, $"{name}: no sample data");
        return new Pcm(rate, samples!);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_a_valid_audible_wav_of_sensible_length(string name, double minSeconds, double maxSeconds)
    {
        var pcm = ReadWav(name);
        Assert.True(pcm.Seconds >= minSeconds && pcm.Seconds <= maxSeconds,
            $"{name}: {pcm.Seconds:0.000} s, expected {minSeconds} to {maxSeconds} s");
        Assert.True(pcm.Peak >= 0.25, $"{name}: peak {pcm.Peak:0.00} of full scale; it would be barely audible");
        Assert.True(pcm.Peak < 0.99, $"{name}: peak {pcm.Peak:0.00}; it clips and crackles");
        // Silence at the head delays the sound from the event that plays it.
        int firstAudible = Array.FindIndex(pcm.Samples, s => Math.Abs((int)s) > 328);
        // The threshold of 328 is about 1% of full scale. At 22050 Hz the first sample above it
        // must come before index 441. One exists, because the peak check has already passed.
        Assert.True(firstAudible < pcm.SampleRate * 0.02, $"{name}: {firstAudible / (double)pcm.SampleRate:0.000} s of silence before it starts");
    }

    [Theory]
    [InlineData("move")]
    [InlineData("background")]
    public void Loops_join_without_a_click(string name)
    {
        // A pulse wave jumps by design, so the seam is measured against the clip's own steps.
        var s = ReadWav(name).Samples;
        var steps = new int[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // The step at the 99.9% mark, so a few extreme jumps do not set the measure. With 22050
        // steps this is index 22027, which leaves 22 places above it.
        int usual = steps[(int)(steps.Length * 0.999)];
        // Repeating the clip goes from its last sample straight to its first.
        int seam = Math.Abs(s[^1] - s[0]);
        // The extra 328, about 1% of full scale, keeps very smooth clips from failing over a tiny
        // seam.
        Assert.True(seam <= usual + 328,
            $"{name}: the jump from end to start ({seam / 32768.0:0.00} of full scale) is larger than any usual step " +
            $"({usual / 32768.0:0.00}); repeating it clicks");
    }

    [Fact]
    public void The_sound_tool_makes_every_clip_of_the_game()
    {
        // Extra sounds in the bank are allowed; only clips the bank lacks fail.
        var made = SoundBank.Names.ToHashSet();
        var missing = Clips.Select(row => (string)row[0]).Where(n => !made.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "the sound tool does not make: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("steel")]
    [InlineData("score")]
    public void The_sound_tool_regenerates_the_committed_file_byte_for_byte(string name)
    {
        var committed = File.ReadAllBytes(Path.Combine(SoundsRoot, name + ".wav"));
        // Header and samples are both compared, so a change to either makes the stored file stale.
        Assert.True(committed.AsSpan().SequenceEqual(SoundBank.Render(name)),
            $"{name}: the committed file differs from what the sound tool makes now; rerun the tool and commit its output");
    }
}
