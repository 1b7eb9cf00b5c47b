using Engine.Log;
using Engine.Objects;

/// <summary>Answers the game's folder queries.</summary>
public static class OutputFolder
{
    public static string PlayerDataFolderPath => "/saves";
    public static string AppData => "/data";
    public static string BuildOutputPath => "/output";
}

/// <summary>A patched list read that gets it wrong: false whatever the list holds.</summary>
public static class VeyPortPatched
{
    public static bool ListGet(List<bool> list, int index) => false;
}

/// <summary>A type that can't load: its base class's assembly is never loaded.</summary>
public class Unloadable : FaultyBase.MissingBase
{
}

/// <summary>A behaviour whose creation throws.</summary>
public class Fragile : Behaviour
{
    public Fragile() => throw new InvalidOperationException("made to fail");
}

// A dozen more of them, so the report runs past one screen.
public sealed class Fragile01 : Fragile { }
public sealed class Fragile02 : Fragile { }
public sealed class Fragile03 : Fragile { }
public sealed class Fragile04 : Fragile { }
public sealed class Fragile05 : Fragile { }
public sealed class Fragile06 : Fragile { }
public sealed class Fragile07 : Fragile { }
public sealed class Fragile08 : Fragile { }
public sealed class Fragile09 : Fragile { }
public sealed class Fragile10 : Fragile { }
public sealed class Fragile11 : Fragile { }
public sealed class Fragile12 : Fragile { }

/// <summary>A live behaviour that logs an error each frame.</summary>
public sealed class WindowManager : Behaviour
{
    protected override void OnFrame() => EngineLog.Error("window lost");
}

/// <summary>Shows its instance as a field, not a property.</summary>
public sealed class GameStateMachine
{
    public static GameStateMachine? Instance = new();
    public string CurrentState = "Observed";
}

/// <summary>A type whose static initialiser throws.</summary>
public static class BrokenStatics
{
    public static readonly int Value = int.Parse("not a number", System.Globalization.CultureInfo.InvariantCulture);
}
