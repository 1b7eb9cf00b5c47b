using Engine.Objects;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A behaviour whose GUI pass runs a test's code and records the events it saw.</summary>
internal sealed class GuiProbe : Behaviour
{
    public Action? Draw;
    public readonly List<GuiEventType> Events = new();

    protected override void OnGui()
    {
        Events.Add(GuiEvent.Current.Type);
        Draw?.Invoke();
    }

    public static GuiProbe Add(Action draw, string name = "gui")
    {
        var p = new SceneObject(name).AddComponent<GuiProbe>();
        p.Draw = draw;
        return p;
    }
}
