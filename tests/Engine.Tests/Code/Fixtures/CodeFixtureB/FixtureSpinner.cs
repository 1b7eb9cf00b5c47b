using CodeFixtureA;
using Engine.Log;
using Engine.Objects;

namespace CodeFixtureB;

/// <summary>A behaviour loaded from bytes: reports its stored values when created and counts frames.</summary>
public class FixtureSpinner : Behaviour
{
    public int Speed = 1;
    public string Label = "default";
    public Payload Data = new();
    public int Frames;

    protected override void OnCreated() => EngineLog.Info("spinner created " + Speed + " " + Label + " " + Echo<string>.Same(Data.Text) + " " + string.Join(",", Data.Numbers));

    protected override void OnFrame() => Frames++;
}
