namespace Engine.Raylib.Window;

/// <summary>How the window opens: a portrait phone screen by default.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = Screen.DefaultWidth;
    public int Height { get; init; } = Screen.DefaultHeight;
    public string Title { get; init; } = "评论墙";
    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second the loop waits for; 0 runs as fast as it can (tests).</summary>
    public int TargetFps { get; init; } = 60;
}
