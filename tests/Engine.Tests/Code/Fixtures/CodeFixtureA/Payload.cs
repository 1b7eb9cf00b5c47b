namespace CodeFixtureA;

/// <summary>A stored value type that lives in a separate assembly from the behaviour holding it.</summary>
[Serializable]
public class Payload
{
    public string Text = "";
    public int[] Numbers = Array.Empty<int>();
}

/// <summary>Generic code reached from another loaded assembly.</summary>
public static class Echo<T>
{
    public static T Same(T value) => value;
}
