namespace Game.Content.Audio;

// What a streamed song knows of its notes: where each one sounds, and the voices a pass holds.

/// <summary>
/// Where each note of a song sounds, in runs of frames within the loop (a note that rings past
/// the end goes on at the start), and which frames the kick ducks.
/// </summary>
internal sealed class Score
{
    public readonly int Frames;
    public readonly Hit[] Hits;

    // runs, in the order of the notes: frames Start .. Start + Count of the loop take the
    // note's samples from Offset on
    public readonly int[] RunHit, RunStart, RunCount, RunOffset;

    /// <summary>For each voice, the frames where its runs start, in order (to know when it sounds next).</summary>
    public readonly Dictionary<VoiceRecipe, int[]> Starts = new(ReferenceEqualityComparer.Instance);

    public readonly int[] Kicks;
    public readonly int[] KickLength;
    public readonly float[] Duck;

    public Score(Song song)
    {
        Frames = song.Frames;
        Hits = song.Scored.ToArray();
        var hit = new List<int>();
        var start = new List<int>();
        var count = new List<int>();
        var offset = new List<int>();
        var starts = new Dictionary<VoiceRecipe, List<int>>(ReferenceEqualityComparer.Instance);
        for (int k = 0; k < Hits.Length; k++)
        {
            var h = Hits[k];
            int length = h.Voice.Length, done = 0, at = h.At;
            if (!starts.TryGetValue(h.Voice, out var list)) starts[h.Voice] = list = new List<int>();
            while (done < length)
            {
                int n = Math.Min(length - done, Frames - at);
                hit.Add(k);
                start.Add(at);
                count.Add(n);
                offset.Add(done);
                list.Add(at);
                done += n;
                at = 0;
            }
        }
        RunHit = hit.ToArray();
        RunStart = start.ToArray();
        RunCount = count.ToArray();
        RunOffset = offset.ToArray();
        foreach (var (recipe, list) in starts)
        {
            list.Sort();
            Starts[recipe] = list.ToArray();
        }

        Kicks = song.PumpHits();
        var (down, rel) = song.PumpShape;
        KickLength = new int[Kicks.Length];
        for (int k = 0; k < Kicks.Length; k++)
        {
            int next = k + 1 < Kicks.Length ? Kicks[k + 1] : Kicks[0] + Frames;
            KickLength[k] = Math.Min(next - Kicks[k], down + rel);
        }
        Duck = new float[down + rel];
        for (int dt = 0; dt < Duck.Length; dt++) Duck[dt] = song.PumpGain(dt, down, rel);
    }
}

/// <summary>
/// The voices a pass is using: made when first wanted and kept while they fit in a budget; past
/// it, the ones that sound again last go first (and are made again, the same, when next wanted).
/// </summary>
internal sealed class VoiceCache(Score score)
{
    /// <summary>Samples of voices kept between blocks.</summary>
    internal const int Budget = 1 << 20;

    private readonly Dictionary<VoiceRecipe, (Voice Voice, int Used)> _live = new(ReferenceEqualityComparer.Instance);
    private readonly List<(int Next, VoiceRecipe Recipe)> _idle = new();
    private int _block;
    private long _held;

    public int Count => _live.Count;

    public Voice Get(VoiceRecipe recipe)
    {
        if (_live.TryGetValue(recipe, out var e))
        {
            if (e.Used != _block) _live[recipe] = (e.Voice, _block);
            return e.Voice;
        }
        var v = recipe.Make();
        _live[recipe] = (v, _block);
        _held += Size(v);
        return v;
    }

    private static long Size(Voice v) => v.R is null ? v.L.Length : 2L * v.L.Length;

    /// <summary>After a block that ended at frame <paramref name="end"/>: lets go of voices until the rest fit.</summary>
    public void Trim(int end)
    {
        if (_held > Budget)
        {
            foreach (var (recipe, e) in _live)
                if (e.Used != _block) _idle.Add((NextStart(score.Starts[recipe], end), recipe));
            _idle.Sort(static (a, b) => b.Next.CompareTo(a.Next));
            foreach (var (_, recipe) in _idle)
            {
                if (_held <= Budget) break;
                var v = _live[recipe].Voice;
                _held -= Size(v);
                _live.Remove(recipe);
                VoicePool.Recycle(v);
            }
            _idle.Clear();
        }
        _block++;
    }

    /// <summary>Frames from <paramref name="from"/> until the voice next starts sounding, round the loop.</summary>
    private int NextStart(int[] starts, int from)
    {
        int i = Array.BinarySearch(starts, from);
        if (i < 0) i = ~i;
        return i < starts.Length ? starts[i] - from : starts[0] + score.Frames - from;
    }
}
