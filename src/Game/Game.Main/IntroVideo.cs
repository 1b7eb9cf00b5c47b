// The intro: the studio's video plays over the logos' camera once a run of the game, then the studio
// logo shows and fades, before the port's own logos and the title (IntroLogos). A scene loaded outside
// the game's own flow (no state machine: a self-test) plays no intro. Leaving the scene while the
// video plays (a press skips the logos) skips it, which ends it: the game goes on.
using Engine.Objects;

namespace Game;

/// <summary>Plays the intro video once a run.</summary>
public sealed class IntroVideo : Behaviour
{
    /// <summary>The video's bare name.</summary>
    public string Video = "intro";

    /// <summary>True once the intro has ended this run (or there was none to play).</summary>
    public static bool Over => s_none || s_show is { Over: true };

    static FilmShow? s_show;
    static bool s_none;

    protected override void OnStarted()
    {
        if (s_show is not null || GameStateMachine.Instance is null)
        {
            s_none = true;
            return;
        }
        s_show = new FilmShow("[Intro]", Video, "the game goes on");
        s_show.Play(new VeyPortVideoAdapter(SceneObject));
    }

    protected override void OnDestroyed() => s_show?.Skip();
}
