using Basics;

namespace Managers;

/// <summary>Switch-board of the post-processing layers on the cameras below the UI root.</summary>
public class PostProcessManager : SingletonOjbect
{
    public bool openSmaa;
    /// <summary>0 none, 1 fast approximate, 2 subpixel morphological, 3 temporal.</summary>
    public int antialiasingMode = 2;
}
