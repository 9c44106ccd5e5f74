namespace Engine.Runtime;

/// <summary>What owns frame tasks (a behaviour): told when one of its tasks ends, so it can forget it.</summary>
public interface IFrameTaskOwner
{
    void ForgetTask(FrameTask task);
}
