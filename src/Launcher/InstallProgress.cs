namespace VeyPort.Launcher;

/// <summary>One progress report of an install: a step number out of a total and what happens now.</summary>
public readonly record struct InstallProgress(int Step, int Steps, string What)
{
    public override string ToString() => "[" + Step + "/" + Steps + "] " + What;
}
