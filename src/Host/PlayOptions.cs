namespace VeyPort.Host;

/// <summary>What `play` was asked for on the command line.</summary>
internal sealed record PlayOptions
{
    public string Phone { get; init; } = "phone";
    public bool Android { get; init; } = true;
    public int DisplayWidth { get; init; } = 2400;
    public int DisplayHeight { get; init; } = 1080;
    public float Hz { get; init; } = 60f;
    public bool Headless { get; init; }
    public long Frames { get; init; } = -1;
    public double Seconds { get; init; } = -1;
    public string? Screenshot { get; init; }
    public string? InputFile { get; init; }
}
