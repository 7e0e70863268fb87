/*
 * Times the voice codec path against plain Opus calls, then measures the mouth-to-ear delay, and
 * ends with three RESULT lines, each a ratio held against a goal.
 */
using KernoVoice.Bench;

// Codec: the voice path and the hand-made Opus calls take turns, so both see the same machine load.
const int Rounds = 10, FramesPerRound = 500;
var codec = new CodecRounds();
// An uncounted turn each, so that first-call costs stay out of the rounds.
codec.Engine(FramesPerRound);
codec.Raw(FramesPerRound);
var engine = new List<double>();
var raw = new List<double>();
for (var round = 1; round <= Rounds; round++)
{
    engine.Add(codec.Engine(FramesPerRound));
    raw.Add(codec.Raw(FramesPerRound));
    Console.WriteLine($"round {round,2}  voice path {engine[^1],7:F1} µs/frame   Opus by hand {raw[^1],7:F1} µs/frame");
}
var path = Median(engine);
var byHand = Median(raw);
Console.WriteLine($"median: voice path {path:F1} µs per 20 ms frame ({path / 200:F2} % of its 20 ms), Opus by hand {byHand:F1} µs");

var delays = MouthToEar.Measure();
Console.WriteLine($"mouth to ear over loopback: {string.Join(" ", delays.Select(d => $"{d:F0}"))} ms, median {Median(delays):F0} ms");

Result("voice-codec-vs-opus", path / byHand, "<=", 1.15);
// A 20 ms frame is 20,000 µs, so the goal allows 2,000 µs.
Result("voice-codec-frame-budget", path / 20000, "<=", 0.1);
Result("voice-mouth-to-ear", Median(delays) / 150, "<=", 1);

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    // For an even count this is the upper middle value: the sixth of ten.
    return sorted[sorted.Length / 2];
}

// The operator is only printed; the test is at most the goal.
static void Result(string name, double ratio, string op, double goal) =>
    Console.WriteLine(FormattableString.Invariant($"RESULT {name} ratio={ratio:0.00##} goal={op}{goal} met={(ratio <= goal ? "yes" : "no")}"));
