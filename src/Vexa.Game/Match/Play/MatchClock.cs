namespace Vexa.Game.Match.Play;

/// <summary>
/// The match's own time: it runs with the frames while the match is played and stands still
/// while the pause menu is open, so bots, guns, respawns and the limits all stop together and
/// go on where they were when play resumes.
/// </summary>
public sealed class MatchClock
{
    /// <summary>Seconds of play so far.</summary>
    public float Time { get; private set; }

    /// <summary>Seconds of play this frame; 0 while paused.</summary>
    public float DeltaTime { get; private set; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Moves the clock on by one frame of <paramref name="deltaSeconds"/>, or not at all while paused.</summary>
    public void Advance(float deltaSeconds)
    {
        DeltaTime = IsRunning && deltaSeconds > 0f ? deltaSeconds : 0f;
        Time += DeltaTime;
    }

    public void Stop()
    {
        IsRunning = false;
        DeltaTime = 0f;
    }

    public void Start() => IsRunning = true;
}
