using System.Globalization;

namespace GridlockDrive.Engine.Audio;

/// <summary>Note names and chord names to MIDI numbers (C4 = 60, A4 = 69 = 440 Hz).</summary>
public static class Notes
{
    private static readonly char[] ListSeparators = [' ', ',', '\t'];

    private static readonly int[] Semitone = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    private static readonly (string suffix, int[] intervals)[] ChordKinds =
    {
        // longest suffixes first so "maj7" is not read as "m" + "aj7"
        ("maj7", new[] { 0, 4, 7, 11 }),
        ("sus2", new[] { 0, 2, 7 }),
        ("sus4", new[] { 0, 5, 7 }),
        ("dim", new[] { 0, 3, 6 }),
        ("aug", new[] { 0, 4, 8 }),
        ("m7", new[] { 0, 3, 7, 10 }),
        ("7", new[] { 0, 4, 7, 10 }),
        ("m", new[] { 0, 3, 7 }),
        ("", new[] { 0, 4, 7 }),
    };

    public static float Frequency(int midi)
    {
        if (midi is < 0 or > 127)
        {
            throw new ArgumentOutOfRangeException(nameof(midi), midi, "MIDI notes are 0 to 127");
        }
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    public static float Frequency(string name) => Frequency(Midi(name));

    /// <summary>"C4", "F#3", "Bb5", "c-1" (letter, optional # or b, octave).</summary>
    public static int Midi(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var s = name.Trim();
        if (!TryLetter(s, 0, out var pitch, out var used) || used >= s.Length
            || !int.TryParse(s.AsSpan(used), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave))
        {
            throw new FormatException($"'{name}' is not a note name (like C4, F#3 or Bb5)");
        }
        var midi = (octave + 1) * 12 + pitch;
        if (midi is < 0 or > 127)
        {
            throw new FormatException($"note '{name}' is outside the MIDI range C-1..G9");
        }
        return midi;
    }

    /// <summary>Notes separated by spaces or commas: "C4 E4 G4".</summary>
    public static int[] ParseList(string notes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(notes);
        var parts = notes.Split(ListSeparators, StringSplitOptions.RemoveEmptyEntries);
        var midi = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            midi[i] = Midi(parts[i]);
        }
        return midi;
    }

    /// <summary>
    /// A chord name ("C", "Am", "G7", "Fmaj7", "Dm7", "Esus4", "Bdim", "Caug", optionally "/E" for the bass)
    /// as notes upward from its root in <paramref name="octave"/>.
    /// </summary>
    public static int[] Chord(string chord, int octave = 4)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(chord);
        var s = chord.Trim();
        var slash = s.IndexOf('/', StringComparison.Ordinal);
        var main = slash >= 0 ? s[..slash] : s;
        if (!TryLetter(main, 0, out var root, out var used))
        {
            throw new FormatException($"'{chord}' is not a chord name (like C, Am, G7 or Fmaj7)");
        }
        var suffix = main[used..];
        int[]? intervals = null;
        foreach (var (name, iv) in ChordKinds)
        {
            if (suffix == name)
            {
                intervals = iv;
                break;
            }
        }
        if (intervals == null)
        {
            throw new FormatException($"'{chord}': unknown chord kind '{suffix}' (use m, 7, m7, maj7, sus2, sus4, dim or aug)");
        }
        var baseMidi = (octave + 1) * 12 + root;
        var notes = new List<int>(intervals.Length + 1);
        if (slash >= 0)
        {
            var bassName = s[(slash + 1)..];
            if (!TryLetter(bassName, 0, out var bass, out var bassUsed) || bassUsed != bassName.Length)
            {
                throw new FormatException($"'{chord}': '{bassName}' after the slash is not a note letter");
            }
            var b = (octave + 1) * 12 + bass;
            notes.Add(b > baseMidi ? b - 12 : b);
        }
        foreach (var i in intervals)
        {
            notes.Add(baseMidi + i);
        }
        foreach (var n in notes)
        {
            if (n is < 0 or > 127)
            {
                throw new FormatException($"chord '{chord}' in octave {octave} leaves the MIDI range");
            }
        }
        return notes.ToArray();
    }

    /// <summary>The chord's root as a pitch class 0..11 (C = 0).</summary>
    public static int RootPitchClass(string chord)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(chord);
        if (!TryLetter(chord.Trim(), 0, out var root, out _))
        {
            throw new FormatException($"'{chord}' is not a chord name (like C, Am, G7 or Fmaj7)");
        }
        return ((root % 12) + 12) % 12;
    }

    private static bool TryLetter(string s, int at, out int pitch, out int used)
    {
        pitch = 0;
        used = at;
        if (at >= s.Length)
        {
            return false;
        }
        var letter = char.ToUpperInvariant(s[at]);
        if (letter is < 'A' or > 'G')
        {
            return false;
        }
        pitch = Semitone[letter - 'A'];
        used = at + 1;
        if (used < s.Length && (s[used] == '#' || s[used] == 'b'))
        {
            pitch += s[used] == '#' ? 1 : -1;
            used++;
        }
        return true;
    }
}
