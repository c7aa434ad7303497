using System.Text.Json;

namespace Isola.Engine;

/// <summary>
/// A music loop from <c>content/music/**/*.json</c>: instruments made of synth voices and tracks
/// of notes on a step grid, rendered to one stereo clip whose end runs into its start.
/// <code>
/// {
///   "name": "island",  "tempo": 96, "stepsPerBeat": 2, "volume": 0.8,
///   "instruments": {
///     "pluck": { "root": "A4", "gate": 0.8, "voices": [ { "wave": "triangle", "frequency": 440, "decay": 0.3, "sustain": 0.2, "release": 0.2 } ] },
///     "drum":  { "pitched": false, "gated": false, "voices": [ { "wave": "noise", "frequency": 4000, "duration": 0.02, "release": 0.1 } ] }
///   },
///   "tracks": [
///     { "instrument": "pluck", "pan": -0.2, "notes": "C4 . E4 G4 | A4 - G4 ." },
///     { "instrument": "drum", "volume": 0.4, "notes": "x . x x" }
///   ]
/// }
/// </code>
/// A note is a name with an optional sharp or flat and an octave (C4 is middle C, A4 440 Hz);
/// "x" plays the instrument's root; "." is a rest; "-" holds the note before it one more step;
/// "|" is a bar line and takes no time. <c>notes</c> may be one string or an array of strings
/// (bars). A shorter track repeats, so its length must divide the loop's. An instrument's voices
/// are written at its <c>root</c> and moved to each note's pitch unless <c>pitched</c> is false;
/// a gated instrument holds its voices for the note's length times <c>gate</c>, an ungated one
/// plays them for their own duration.
/// </summary>
public sealed class MusicRecipe
{
    public required string Name { get; init; }
    public float Tempo { get; init; } = 100;
    public int StepsPerBeat { get; init; } = 4;
    public float Volume { get; init; } = 1f;
    public int SampleRate { get; init; } = AudioClip.StandardSampleRate;
    public required IReadOnlyList<MusicTrack> Tracks { get; init; }

    public double StepSeconds => 60.0 / (Tempo * StepsPerBeat);

    /// <summary>Steps of the loop: the longest track's.</summary>
    public int LoopSteps => Tracks.Max(t => t.Steps.Length);

    public long LoopFrames => (long)Math.Round(LoopSteps * StepSeconds * SampleRate);

    public AudioClip Render()
    {
        const int channels = 2;
        int loopSteps = LoopSteps;
        long loopFrames = LoopFrames;
        var notes = new List<(MusicTrack track, int step, int midi, int length)>();
        foreach (var track in Tracks)
        {
            int reps = loopSteps / track.Steps.Length;
            for (int r = 0; r < reps; r++)
                for (int s = 0; s < track.Steps.Length; s++)
                {
                    var st = track.Steps[s];
                    if (st.Midi != -1) notes.Add((track, r * track.Steps.Length + s, st.Midi, st.Length));
                }
        }

        // Notes near the end ring on past the loop; they are mixed in after it and folded onto its start.
        long end = loopFrames;
        foreach (var (track, step, _, length) in notes)
            end = Math.Max(end, StartFrame(step) + Frames(NoteSeconds(track.Instrument, length)));
        var mix = new float[end * channels];
        int index = 0;
        foreach (var (track, step, midi, length) in notes)
        {
            var inst = track.Instrument;
            // "x" (−2) sounds the voices as written.
            float pitch = inst.Pitched && midi >= 0 ? (float)(MidiFrequency(midi + track.Transpose) / MidiFrequency(inst.Root)) : 1f;
            double? gate = inst.Gated ? length * StepSeconds * inst.Gate : null;
            foreach (var v in inst.Voices)
                Synth.Mix(v, mix, channels, SampleRate, StartFrame(step), pitch, gate, Volume * track.Volume * inst.Volume, track.Pan, index);
            index++;
        }
        for (long f = loopFrames; f < end; f++)
        {
            long to = f % loopFrames;
            mix[to * 2] += mix[f * 2];
            mix[to * 2 + 1] += mix[f * 2 + 1];
        }
        Array.Resize(ref mix, (int)(loopFrames * channels));
        return new AudioClip(Name, Synth.ToPcm(mix), SampleRate, channels, seamlessLoop: true);
    }

    long StartFrame(int step) => (long)Math.Round(step * StepSeconds * SampleRate);

    long Frames(double seconds) => (long)Math.Ceiling(seconds * SampleRate);

    double NoteSeconds(MusicInstrument inst, int length) =>
        inst.Voices.Max(v => (double)(v.Delay + (inst.Gated ? length * StepSeconds * inst.Gate : v.Duration) + v.Release));

    public static double MidiFrequency(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>"C4", "F#3", "Bb5" to a MIDI note number (C4 = 60); −1 if it is not a note.</summary>
    public static int ParseNote(string token)
    {
        if (token.Length < 2) return -1;
        int semitone = char.ToUpperInvariant(token[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -100,
        };
        if (semitone < 0) return -1;
        int i = 1;
        if (token[i] == '#') { semitone++; i++; }
        else if (token[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(token.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var octave)
            || octave < -1 || octave > 9)
            return -1;
        int midi = (octave + 1) * 12 + semitone;
        return midi is >= 0 and <= 127 ? midi : -1;
    }

    // ----- reading -----

    public static MusicRecipe Parse(string json, string file, string defaultName)
    {
        using var doc = ContentJson.Parse(json, file);
        var o = new RecipeObject(doc.RootElement, file, "");
        var name = o.String("name") ?? defaultName;
        if (name.Length == 0) throw o.Error("name", "must not be empty");
        var tempo = o.RequireFloat("tempo", 20, 400);
        var steps = o.Int("stepsPerBeat", 4, 1, 16);
        var volume = o.Float("volume", 1, 0, 4);

        var instruments = new Dictionary<string, MusicInstrument>(StringComparer.Ordinal);
        var io = o.RequireObject("instruments");
        foreach (var (iname, value) in io.Entries())
        {
            var ro = new RecipeObject(value, file, io.PathOf(iname));
            var root = ro.String("root") ?? "A4";
            int rootMidi = ParseNote(root);
            if (rootMidi < 0) throw ro.Error("root", $"'{root}' is not a note (such as A4, C#3 or Bb2)");
            instruments[iname] = new MusicInstrument
            {
                Name = iname,
                Root = rootMidi,
                Pitched = ro.Bool("pitched", true),
                Gated = ro.Bool("gated", true),
                Gate = ro.Float("gate", 0.9f, 0.05f, 8),
                Volume = ro.Float("volume", 1, 0, 4),
                Voices = SoundRecipe.ReadVoices(ro, "voices", AudioClip.StandardSampleRate),
            };
            ro.Finish();
        }
        if (instruments.Count == 0) throw io.Error("needs at least one instrument");

        var tracks = new List<MusicTrack>();
        var items = o.Array("tracks");
        if (items.Count == 0) throw o.Error("tracks", "is required: at least one track");
        foreach (var (item, path) in items)
        {
            var to = new RecipeObject(item, file, path);
            var iname = to.RequireString("instrument");
            if (!instruments.TryGetValue(iname, out var inst))
                throw to.Error("instrument", $"no instrument named '{iname}' (this file has: {string.Join(", ", instruments.Keys)})");
            tracks.Add(new MusicTrack
            {
                Instrument = inst,
                Volume = to.Float("volume", 1, 0, 4),
                Pan = to.Float("pan", 0, -1, 1),
                Transpose = to.Int("transpose", 0, -48, 48),
                Steps = ReadNotes(to),
            });
            to.Finish();
        }
        int loop = tracks.Max(t => t.Steps.Length);
        for (int i = 0; i < tracks.Count; i++)
            if (loop % tracks[i].Steps.Length != 0)
                throw new ContentException(file, RecipeObject.Join(items[i].path, "notes"),
                    $"{tracks[i].Steps.Length} steps do not divide the loop of {loop} steps (the longest track), so this track cannot repeat to fill it");
        o.Finish();
        return new MusicRecipe { Name = name, Tempo = tempo, StepsPerBeat = steps, Volume = volume, Tracks = tracks };
    }

    static MusicStep[] ReadNotes(RecipeObject o)
    {
        var key = "notes";
        if (!o.TryGetElement(key, out var v)) throw o.Error(key, "is required");
        var parts = new List<(string text, string path)>();
        if (v.ValueKind == JsonValueKind.String) parts.Add((v.GetString()!, o.PathOf(key)));
        else if (v.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                var path = RecipeObject.Index(o.PathOf(key), i++);
                if (item.ValueKind != JsonValueKind.String) throw new ContentException(o.File, path, $"must be a string of notes, not {RecipeObject.Describe(item)}");
                parts.Add((item.GetString()!, path));
            }
        }
        else throw o.Error(key, $"must be a string of notes or an array of them, not {RecipeObject.Describe(v)}");

        var steps = new List<MusicStep>();
        int lastNote = -1;
        foreach (var (text, path) in parts)
        {
            int tokenIndex = 0;
            foreach (var token in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                tokenIndex++;
                if (token == "|") continue;
                if (token == ".") { steps.Add(new MusicStep(-1, 0)); lastNote = -1; continue; }
                if (token == "-")
                {
                    if (lastNote < 0) throw new ContentException(o.File, path, $"token {tokenIndex}: '-' holds a note, but no note comes before it");
                    steps[lastNote] = steps[lastNote] with { Length = steps[lastNote].Length + 1 };
                    steps.Add(new MusicStep(-1, 0));
                    continue;
                }
                int midi = token == "x" ? -2 : ParseNote(token);
                if (midi == -1)
                    throw new ContentException(o.File, path, $"token {tokenIndex}: '{token}' is not a note (C4, F#3, Bb5, x) nor '.', '-' or '|'");
                lastNote = steps.Count;
                steps.Add(new MusicStep(midi, 1));
            }
        }
        if (steps.Count == 0) throw o.Error(key, "has no steps");
        return steps.ToArray();
    }
}

public sealed class MusicInstrument
{
    public required string Name { get; init; }
    /// <summary>MIDI note the voices are written at.</summary>
    public int Root { get; init; } = 69;
    public bool Pitched { get; init; } = true;
    public bool Gated { get; init; } = true;
    /// <summary>Fraction of the note's length the gate stays open.</summary>
    public float Gate { get; init; } = 0.9f;
    public float Volume { get; init; } = 1f;
    public required IReadOnlyList<SynthVoice> Voices { get; init; }
}

public sealed class MusicTrack
{
    public required MusicInstrument Instrument { get; init; }
    public float Volume { get; init; } = 1f;
    public float Pan { get; init; }
    public int Transpose { get; init; }
    public required MusicStep[] Steps { get; init; }
}

/// <summary>One step of a track: a note starting here (MIDI number, −2 for the instrument's root) held <see cref="Length"/> steps, or nothing (−1).</summary>
public readonly record struct MusicStep(int Midi, int Length);
