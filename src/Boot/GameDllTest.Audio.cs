// The audio self-test, run inside the self-test's scene step: it loads the data of every audio clip in
// memory and reports how many loaded, then plays a sample of clips (up to four streamed ones and
// twelve spread over the clips sorted by name) through a quiet two-dimensional source and reports
// which of them sounded, by reading the source's own output samples while each one plays.
//
// Relies on: the engine's audio clips, sources and listener, and the mixer's output samples.
using System.Collections;
using System.Globalization;
using Engine.Audio;
using Engine.Clock;
using Engine.Objects;

public sealed partial class GameDllTest
{
    /// <summary>Real seconds each picked clip plays.</summary>
    public const float PlaySeconds = 0.8f;

    /// <summary>The clips <see cref="AudioTest"/> plays, from every clip sorted by name: the first four streamed ones, then twelve spread evenly.</summary>
    public static List<AudioClip> Pick(IReadOnlyList<AudioClip> sorted)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        var pick = sorted.Where(c => c.LoadType == AudioClipLoadType.Streaming).Take(4).ToList();
        for (var k = 0; k < 12 && sorted.Count > 0; k++)
        {
            var c = sorted[k * sorted.Count / 12];
            if (!pick.Contains(c))
                pick.Add(c);
        }
        return pick;
    }

    /// <summary>A frame task: loads every clip's data, then plays a sample of clips and reports which sounded.</summary>
    public IEnumerator AudioTest()
    {
        var clips = EngineObject.FindAll<AudioClip>();
        if (clips.Length == 0)
        {
            Log("     no audio clips loaded");
            yield break;
        }
        Array.Sort(clips, (a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (var c in clips)
            if (c.LoadType != AudioClipLoadType.Streaming)
                c.LoadAudioData();
        var end = Time.RealtimeSinceStartupDouble + 15.0;
        while (Time.RealtimeSinceStartupDouble < end && clips.Any(c => c.LoadState == AudioDataLoadState.Loading))
            yield return null;

        int loaded = 0, failed = 0;
        var bad = new List<string>();
        foreach (var c in clips)
        {
            var state = c.LoadState;
            if (state == AudioDataLoadState.Failed || (state == AudioDataLoadState.Unloaded && c.LoadType != AudioClipLoadType.Streaming))
            {
                failed++;
                if (bad.Count < 5)
                    bad.Add(c.Name);
            }
            else if (state == AudioDataLoadState.Loaded)
                loaded++;
        }
        Log(F("{0} audio clips: {1}, {2} loaded, {3} failed {4}", Status(failed == 0), clips.Length, loaded, failed, string.Join(", ", bad)));

        var go = new SceneObject("audioTest");
        if (AudioListener.Active is null)
            go.AddComponent<AudioListener>();
        var src = go.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Volume = 0.02f;
        src.SpatialBlend = 0f;
        src.IgnoreListenerPause = true;
        AudioListener.Pause = false;

        var pick = Pick(clips);
        var streams = clips.Count(c => c.LoadType == AudioClipLoadType.Streaming);
        var sounded = 0;
        var silent = new List<string>();
        var buf = new float[1024];
        foreach (var c in pick)
        {
            src.Clip = c;
            src.Play();
            var peak = 0f;
            var until = Time.RealtimeSinceStartupDouble + PlaySeconds;
            while (Time.RealtimeSinceStartupDouble < until)
            {
                yield return null;
                src.GetOutputData(buf, 0);
                foreach (var s in buf)
                    peak = Math.Max(peak, Math.Abs(s));
            }
            src.Stop();
            if (peak > 0.00001f)
                sounded++;
            else
                silent.Add(string.Format(CultureInfo.InvariantCulture, "{0} ({1:0.0} s, {2})", c.Name, c.Length, c.LoadType));
        }
        Log(F("{0} audio playback: {1} of {2} clips produced sound ({3} streaming in total){4}", Status(sounded == pick.Count), sounded, pick.Count, streams,
            silent.Count > 0 ? "; silent: " + string.Join(", ", silent) : ""));
        Destroy(go);
    }
}
