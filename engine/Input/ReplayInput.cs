namespace Handhold.Engine.Input;

/// <summary>Plays a recording back frame by frame, with the frame times it was recorded with.</summary>
public sealed class ReplayInput(IRecording recording) : IInputSource, IDisposable
{
    private readonly IRecordingPlayer player = recording.Play();
    private bool done;

    public int Position { get; private set; }

    public bool Next(InputFrame into, out float frameTime)
    {
        frameTime = 0f;
        if (done || !player.Next(into, out frameTime))
        {
            done = true;
            return false;
        }
        Position++;
        return true;
    }

    public void Dispose() => player.Dispose();
}
