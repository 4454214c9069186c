namespace Orvandel.Engine;

/// <summary>Work queued with <see cref="GameEngine.QueueAtEndOfFrame"/>, run once in the frame's destroy phase.</summary>
public interface IEndOfFrameWork
{
    void RunAtEndOfFrame();
}
