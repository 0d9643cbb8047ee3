namespace Game.Content.Audio;

/// <summary>PCM clip; samples are interleaved when <paramref name="Channels"/> is 2, values within -1..1.</summary>
public sealed record SoundData(int SampleRate, int Channels, float[] Samples)
{
    public int Frames => Samples.Length / Channels;
    public double Seconds => (double)Frames / SampleRate;
}
