// The game's main track, synthesised: a twelve-bar loop in C major. Everything is computed from the note
// tables below, so the same file comes out on every run.

const int rate = 22050;
const double beat = 0.5; // 120 beats a minute
const int bars = 12;
const int beatsPerBar = 4;

var output = args.Length > 0 ? args[0] : "assets/resources";
var length = (int)(bars * beatsPerBar * beat * rate);
var mix = new double[length];

// Chords of the twelve bars: the root's MIDI note and the chord's quality (minor or major).
(int Root, bool Minor)[] chords =
[
    (48, false), (55, false), (57, true), (53, false),
    (48, false), (55, false), (53, false), (48, false),
    (57, true), (53, false), (48, false), (55, false),
];

// The melody: per bar, (start beat, length in beats, MIDI note).
(double Start, double Length, int Note)[][] melody =
[
    [(0, 1, 76), (1, 1, 79), (2, 1.5, 84), (3.5, 0.5, 83)],
    [(0, 1, 86), (1, 1, 83), (2, 2, 79)],
    [(0, 1, 81), (1, 1, 84), (2, 1, 88), (3, 1, 86)],
    [(0, 1.5, 84), (1.5, 0.5, 81), (2, 2, 77)],
    [(0, 0.5, 76), (0.5, 0.5, 77), (1, 1, 79), (2, 1, 76), (3, 1, 72)],
    [(0, 1, 74), (1, 1, 79), (2, 1, 83), (3, 1, 86)],
    [(0, 1, 84), (1, 1, 81), (2, 1, 77), (3, 1, 81)],
    [(0, 3, 79)],
    [(0, 1, 76), (1, 1, 81), (2, 1, 84), (3, 1, 83)],
    [(0, 1, 81), (1, 1, 77), (2, 2, 84)],
    [(0, 1, 79), (1, 1, 76), (2, 1, 79), (3, 1, 84)],
    [(0, 2, 83), (2, 1, 86), (3, 1, 83)],
];

static double Frequency(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

// Adds one note: partials (multiple of the pitch, weight), an attack, an exponential decay, wrapping at the end.
void Note(double startSeconds, double seconds, int midi, double volume, (double Multiple, double Weight)[] partials, double decay, double attack = 0.005)
{
    var f = Frequency(midi);
    var start = (int)(startSeconds * rate);
    // The tail rings on after the note's length, fading out over a quarter of a second.
    var ring = seconds + 0.25;
    var count = (int)(ring * rate);
    for (var i = 0; i < count; i++)
    {
        var t = (double)i / rate;
        var env = Math.Min(1, t / attack) * Math.Exp(-t / decay);
        if (t > seconds) env *= Math.Max(0, 1 - (t - seconds) / 0.25);
        var s = 0.0;
        foreach (var (m, w) in partials) s += w * Math.Sin(2 * Math.PI * f * m * t);
        mix[(start + i) % length] += volume * env * s;
    }
}

(double, double)[] bass = [(1, 1.0), (2, 0.35), (3, 0.1)];
(double, double)[] marimba = [(1, 1.0), (4, 0.12), (10, 0.03)];
(double, double)[] bell = [(1, 1.0), (2, 0.25), (3, 0.12), (5.4, 0.04)];

for (var bar = 0; bar < bars; bar++)
{
    var barStart = bar * beatsPerBar * beat;
    var (root, minor) = chords[bar];
    var third = root + (minor ? 3 : 4);
    var fifth = root + 7;

    // Bass: the root on beats one and three.
    Note(barStart, 2 * beat * 0.95, root - 12, 0.30, bass, 0.9, 0.01);
    Note(barStart + 2 * beat, 2 * beat * 0.95, root - 12, 0.26, bass, 0.9, 0.01);

    // Broken chord in eighths, an octave above the root.
    int[] pattern = [root + 12, fifth + 12, third + 12, fifth + 12, root + 24, fifth + 12, third + 12, fifth + 12];
    for (var i = 0; i < pattern.Length; i++)
        Note(barStart + i * beat / 2, beat / 2, pattern[i] - 12, i % 2 == 0 ? 0.13 : 0.09, marimba, 0.22);

    // Melody.
    foreach (var (s, l, n) in melody[bar])
        Note(barStart + s * beat, l * beat, n - 12, 0.20, bell, 0.55);
}

// A soft shaker on the off-beats and a round kick on beats one and three, from seeded noise and a falling sine.
var seed = 0x2545F491u;
double Noise()
{
    seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
    return seed / (double)uint.MaxValue * 2 - 1;
}
for (var b = 0; b < bars * beatsPerBar; b++)
{
    var off = (int)((b + 0.5) * beat * rate);
    var low = 0.0;
    for (var i = 0; i < (int)(0.06 * rate); i++)
    {
        var t = (double)i / rate;
        var n = Noise();
        // A first-order high pass leaves the hiss and drops the rumble.
        var high = n - low;
        low += 0.35 * (n - low);
        mix[(off + i) % length] += 0.035 * Math.Exp(-t / 0.018) * high;
    }
    if (b % 2 != 0) continue;
    var on = (int)(b * beat * rate);
    var phase = 0.0;
    for (var i = 0; i < (int)(0.18 * rate); i++)
    {
        var t = (double)i / rate;
        var f = 50 + 70 * Math.Exp(-t / 0.03);
        phase += 2 * Math.PI * f / rate;
        mix[(on + i) % length] += 0.22 * Math.Exp(-t / 0.06) * Math.Sin(phase);
    }
}

var peak = mix.Max(Math.Abs);
var gain = 0.8 / peak;
var path = Path.Combine(output, "audio", "mainTrack.wav");
Directory.CreateDirectory(Path.GetDirectoryName(path)!);
using (var file = new BinaryWriter(File.Create(path)))
{
    var dataBytes = length * 2;
    file.Write("RIFF"u8);
    file.Write(36 + dataBytes);
    file.Write("WAVE"u8);
    file.Write("fmt "u8);
    file.Write(16);
    file.Write((short)1);      // PCM
    file.Write((short)1);      // mono
    file.Write(rate);
    file.Write(rate * 2);      // bytes a second
    file.Write((short)2);      // bytes a frame
    file.Write((short)16);     // bits a sample
    file.Write("data"u8);
    file.Write(dataBytes);
    foreach (var v in mix) file.Write((short)Math.Round(Math.Clamp(v * gain, -1, 1) * 32767));
}
Console.WriteLine($"{path}: {length / (double)rate:0.0} s, {rate} Hz mono 16-bit");
