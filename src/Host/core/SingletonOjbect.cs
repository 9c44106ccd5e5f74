using System.Collections;
using Engine.Scene;

namespace Basics;

/// <summary>Base of every manager on the service root: a component that resets itself at each launch.</summary>
public class SingletonOjbect : Behaviour
{
    /// <summary>The manager's launch step, run by <c>GameCenter.LaunchObjects</c>; the base one ends at once.</summary>
    public virtual IEnumerator LaunchOne()
    {
        yield break;
    }
}
