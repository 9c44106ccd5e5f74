using Engine.Runtime;
using Engine.Scene;

namespace Host;

/// <summary>Stands in for the scripts until they run: lets each launch's start-up screen go after a while.</summary>
public sealed class LaunchClearer : Behaviour
{
    public float Seconds = 3f;
    private GameLaunch? _launch;
    private float _since;

    protected override void Update()
    {
        var launch = GameLaunch.Current;
        if (launch == null) return;
        if (launch != _launch)
        {
            _launch = launch;
            _since = Time.UnscaledTime;
        }
        if (!mwlogic.bclearlaunch && launch.mStepIndex < 3 && Time.UnscaledTime - _since >= Seconds)
        {
            mwlogger.log("启动界面可以结束 (--clear-launch-after)");
            mwlogic.bclearlaunch = true;
            _since = float.MaxValue;
        }
    }
}
