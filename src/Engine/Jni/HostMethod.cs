namespace Engine.Jni;

/// <summary>The body of a host class's static method: takes the call's arguments, returns its result.</summary>
public delegate JniValue HostMethod(ReadOnlySpan<JniValue> args);
