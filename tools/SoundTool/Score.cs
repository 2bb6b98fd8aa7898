/*
 * Turns short strings of notes and drum hits into Tone values that a Mix can render. Melodies go
 * through Parse, which places each note on a grid of whole steps, and Track, which turns steps
 * into seconds and names into frequencies. Drum lines take a separate path through Drums and Drum.
 * Arpeggios goes the other way and writes melody text for Track to read. Nothing is kept between
 * calls, and the methods that return tones are lazy, so bad text throws only when they are
 * enumerated.
 */
namespace SoundTool;

/// <summary>
/// Notes and drums written as text. A melody is tokens "name:steps" ("A4:2", "G#4:1", "Bb3:4",
/// "r:2" for a rest), with the step length given per tune. A drum line has one character per
/// step: K kick, S snare, H closed hat, O open hat, C crash (with a kick), '.' nothing.
/// </summary>
public static class Score
{
    /// <summary>
    /// Semitones above C within one octave; sharps and flats are applied in Midi.
    /// </summary>
    static readonly Dictionary<char, int> PitchClass = new()
    {
        ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11,
    };

    /// <summary>
    /// "G#4" gives 7 + 1 = 8, then 12 * 5 + 8 = 68. An accidental may cross the octave: "Cb4" gives
    /// 59, the same as "B3". A name without an octave number throws.
    /// </summary>
    public static int Midi(string name)
    {
        int pc = PitchClass[char.ToUpperInvariant(name[0])];
        int i = 1;
        for (; i < name.Length && (name[i] == '#' || name[i] == 'b'); i++) pc += name[i] == '#' ? 1 : -1;
        int octave = int.Parse(name[i..]);
        return 12 * (octave + 1) + pc;
    }

    /// <summary>
    /// Note 69 is A4 at 440 Hz; A5 is 12 semitones higher, so 880.
    /// </summary>
    public static double Hz(string name) => 440.0 * DMath.Semitones(Midi(name) - 69);

    /// <summary>
    /// Start and Steps count steps, not seconds; a null Name is a rest.
    /// </summary>
    public readonly record struct Note(string? Name, int Start, int Steps);

    /// <summary>
    /// Notes follow one another: "A4:2 r:1 C5:4" starts them at 0, 2 and 3. Bar lines only separate
    /// tokens, and bar lengths are not checked.
    /// </summary>
    public static List<Note> Parse(string melody)
    {
        var notes = new List<Note>();
        int at = 0;
        foreach (var token in melody.Split((char[])[' ', '\n', '\r', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            int steps = int.Parse(parts[1]);
            notes.Add(new Note(parts[0] == "r" ? null : parts[0], at, steps));
            at += steps;
        }
        return notes;
    }

    /// <summary>
    /// Length in steps, rests included.
    /// </summary>
    public static int Steps(string melody) => Parse(melody).Sum(n => n.Steps);

    /// <summary>The melody played by <paramref name="voice"/>; each note held for <paramref name="legato"/> of its length.</summary>
    public static IEnumerable<Tone> Track(string melody, double step, Tone voice, double legato = 0.9, double start = 0)
    {
        foreach (var note in Parse(melody))
        {
            // A rest makes no tone, but Parse has already moved later notes past it.
            if (note.Name == null) continue;
            // Copies the voice, so its wave and envelope carry over. With a step of 0.1 s and
            // legato 0.9, a two-step note at step 4 starts at 0.4 s and is held for 0.18 s.
            yield return voice with
            {
                Hz = Hz(note.Name),
                Start = start + note.Start * step,
                Gate = note.Steps * step * legato,
            };
        }
    }

    /// <summary>
    /// Each hit is one or more layered tones starting together. A character with no case, such as
    /// '.', yields nothing.
    /// </summary>
    public static IEnumerable<Tone> Drum(char hit, double at)
    {
        switch (hit)
        {
            case 'K':
                yield return new Tone { Wave = Wave.Triangle, Hz = 150, SweepSemis = -30, SweepTime = 0.07, SweepCurve = 2, Env = Envelope.Pluck(0.16), Gate = 0.16, Volume = 1.0, Start = at };
                yield return new Tone { Wave = Wave.Noise, Hz = 4000, Env = new Envelope(0.0005, 0.012, 0, 0.004), Gate = 0.012, Volume = 0.3, Start = at };
                break;
            case 'S':
                yield return new Tone { Wave = Wave.Noise, Hz = 7000, SweepSemis = -5, SweepTime = 0.1, Env = new Envelope(0.001, 0.15, 0, 0.02, true), Gate = 0.15, Volume = 0.65, Start = at };
                yield return new Tone { Wave = Wave.Square, Hz = 220, SweepSemis = -7, SweepTime = 0.04, Env = Envelope.Pluck(0.05), Gate = 0.05, Volume = 0.25, Start = at };
                break;
            case 'H':
                yield return new Tone { Wave = Wave.MetalNoise, Hz = 14000, Env = new Envelope(0.0005, 0.03, 0, 0.01, true), Gate = 0.03, Volume = 0.2, Start = at };
                break;
            case 'O':
                yield return new Tone { Wave = Wave.Noise, Hz = 16000, Env = new Envelope(0.001, 0.13, 0, 0.02, true), Gate = 0.13, Volume = 0.17, Start = at };
                break;
            case 'C':
                yield return new Tone { Wave = Wave.Noise, Hz = 12000, Env = new Envelope(0.001, 0.8, 0, 0.1, true), Gate = 0.8, Volume = 0.35, Start = at };
                foreach (var k in Drum('K', at)) yield return k;
                break;
        }
    }

    public static IEnumerable<Tone> Drums(string line, double step, double start = 0)
    {
        // Spaces and bar lines go first so that the index equals the step; dots must stay, since
        // they hold the silent steps.
        var hits = line.Where(c => c is not (' ' or '|' or '\n' or '\r')).ToArray();
        for (int i = 0; i < hits.Length; i++)
            foreach (var tone in Drum(hits[i], start + i * step))
                yield return tone;
    }

    /// <summary>Sixteenth-note arpeggios over chords ("Am", "F", "G", "E"), one chord per bar of 16 steps.</summary>
    public static string Arpeggios(params string[] chordsPerBar)
    {
        var parts = new List<string>();
        foreach (var chord in chordsPerBar)
        {
            string[] tones = chord switch
            {
                "Am" => ["A3", "C4", "E4", "C4"],
                "F" => ["F3", "A3", "C4", "A3"],
                "G" => ["G3", "B3", "D4", "B3"],
                "E" => ["E3", "G#3", "B3", "G#3"],
                "Dm" => ["D3", "F3", "A3", "F3"],
                _ => throw new ArgumentException("unknown chord " + chord),
            };
            // The four-note figure plays four times to fill the bar, so each chord adds exactly 16
            // steps.
            for (int i = 0; i < 16; i++) parts.Add(tones[i % 4] + ":1");
        }
        return string.Join(' ', parts);
    }
}
