namespace Engine.Audio;

/// <summary>
/// One playing sound in the mixer: its reader, where it is, how loud it is on each side. The main
/// thread sets it up and changes its controls under the mixer's lock; the mixer thread plays it.
/// </summary>
internal sealed class Voice
{
    internal const int HistoryFrames = 4096;
    const int BufferFrames = 512;

    // Controls (main thread, under the mixer lock).
    internal SampleReader? Reader;
    internal double Step = 1;          // source frames per output frame (rate ratio times pitch)
    internal float GainLeft = 1, GainRight = 1;
    internal bool Loop;
    internal bool IgnorePause;
    internal bool Paused;
    internal long StartAt;             // mixer frame to start at (a play asked for ahead of the mix)
    internal long StopAt = long.MaxValue;
    internal int Generation;           // bumped at each play

    // Play state (mixer thread).
    internal bool InMix;               // in the mixer's list
    internal int EndedGeneration = -1; // the generation that played to its end or was stopped
    internal long Position;            // source frames consumed
    internal float PrevLeft, PrevRight, CurLeft, CurRight; // the two source frames the output lies between
    internal double Fraction;
    internal bool Primed;
    internal float[] Buffer = new float[BufferFrames * 2];
    internal int BufferCount, BufferPos;

    // What the voice's source sent out lately, per channel, for output-sample reads: its own, or the
    // source's when this voice is one of its one-shots.
    internal OutputHistory History = new();

    /// <summary>Whether this voice keeps the history it writes to (a source's own voice, not a one-shot).</summary>
    internal bool OwnsHistory = true;

    /// <summary>Starts from the top with a new reader (under the lock).</summary>
    internal void Restart(SampleReader reader, long startAt)
    {
        if (!ReferenceEquals(Reader, reader))
            Reader?.Dispose();
        Reader = reader;
        if (Buffer.Length < BufferFrames * reader.Channels)
            Buffer = new float[BufferFrames * reader.Channels];
        BufferCount = BufferPos = 0;
        Position = 0;
        Fraction = 0;
        Primed = false;
        Paused = false;
        StartAt = startAt;
        StopAt = long.MaxValue;
        Generation++;
        // The output of what played before belongs to the old clip: a source read right after a new
        // Play must not hear it.
        if (OwnsHistory)
            History.Clear();
    }

    /// <summary>Ends the voice; the reader is dropped and its recent output forgotten.</summary>
    internal void End()
    {
        EndedGeneration = Generation;
        Reader?.Dispose();
        Reader = null;
        if (OwnsHistory)
            History.Clear();
    }

    /// <summary>Reads the next source frame (mono heard on both sides); false at the end.</summary>
    internal bool Fetch(out float left, out float right)
    {
        var r = Reader!;
        if (BufferPos == BufferCount)
        {
            BufferCount = r.Read(Buffer);
            BufferPos = 0;
            if (BufferCount == 0 && Loop && Position > 0)
            {
                r.Rewind();
                BufferCount = r.Read(Buffer);
            }
            if (BufferCount == 0)
            {
                left = right = 0;
                return false;
            }
        }
        var ch = r.Channels;
        var i = BufferPos * ch;
        left = Buffer[i];
        right = ch > 1 ? Buffer[i + 1] : left;
        BufferPos++;
        Position++;
        return true;
    }
}

/// <summary>
/// The latest output of one source, summed over its voices, per channel, indexed by mixer frame. Each
/// block a voice mixes into is cleared first, so the voices of one source add up.
/// </summary>
internal sealed class OutputHistory
{
    internal readonly float[] Samples = new float[Voice.HistoryFrames * 2];
    internal long End;               // the mixer frame after the last one written
    internal long ClearedBlock = -1; // the block start last cleared for writing

    internal void Clear()
    {
        Array.Clear(Samples);
        End = 0;
        ClearedBlock = -1;
    }

    /// <summary>Makes the block at <paramref name="blockStart"/> ready to be added into.</summary>
    internal void BeginBlock(long blockStart, int frames)
    {
        if (ClearedBlock == blockStart)
            return;
        ClearedBlock = blockStart;
        for (var i = 0; i < frames; i++)
        {
            var k = (int)((blockStart + i) & (Voice.HistoryFrames - 1)) * 2;
            Samples[k] = 0;
            Samples[k + 1] = 0;
        }
    }
}
