namespace KernoEngine.Particles;

public sealed partial class ParticleSystem
{
    /// <summary>
    /// <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle, repeated <see cref="CycleCount"/>
    /// times (0: for ever) every <see cref="RepeatInterval"/> seconds, each time with chance <see cref="Probability"/>.
    /// </summary>
    public struct Burst(float time, MinMaxCurve count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        public float Time { get; set; } = time;
        public MinMaxCurve Count { get; set; } = count;
        public int CycleCount { get; set; } = cycleCount;
        public float RepeatInterval { get; set; } = repeatInterval;
        public float Probability { get; set; } = 1f;

        public Burst(float time, short count) : this(time, new MinMaxCurve(count)) { }
    }
}
